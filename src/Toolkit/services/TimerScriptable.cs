/*
 * Counts down in real time by comparing the device clock with a saved start and length. Public
 * calls first go through EnsureCreated, which builds the storage keys and loads the saved
 * countdown. CountDown sets the start, length and end, saves the first two, and leaves a coroutine
 * to refresh the elapsed time, time left and text. The getters read those cached fields, so they
 * are as fresh as the coroutine's last step and stand still once it ends.
 */
using System.Collections;
using OrvaneToolkit.Tamberlin.Utils;
using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin.Scriptables;

/// <summary>
/// A real-time countdown (reward cooldowns and the like) measured on the device clock, with its start and
/// length saved in storage so that it keeps running while the game is closed.
/// </summary>
public sealed class TimerScriptable : DataAsset, ProgressInterface
{
    public const string TimerSaveId = "TimerId";
    public const string DurationSaveId = "Duration";
    public const string StartedAtSaveId = "StartedAt";

    /// <summary>
    /// Ends both storage keys: "7" gives "TimerIdStartedAt7" and "TimerIdDuration7". Timers with
    /// equal ids share one saved countdown, and a new id no longer finds the old values.
    /// </summary>
    public string uniqueId = "";

    string _startedAtSaveId = "";
    string _durationSaveId = "";
    DateTime _startedAt;
    TimeSpan _timeSpan;
    TimeSpan _timeLeft;
    DateTime _endAt;
    long _duration;
    StorageInterface? _storage;
    SequenceHandle? _updateCoroutine;
    string _currentString = "";
    long _currentSeconds;
    bool _created;

    // Content is checked at boot, before the bootstrap registers storage; a timer loaded then is created on first use.
    protected override void OnLoaded()
    {
        if (Modules.Storage != null) EnsureCreated();
    }

    void EnsureCreated()
    {
        // Storage is looked up only on the first pass; a timer created without it stays unsaved,
        // which is why OnLoaded waits for the service.
        if (_created) return;
        _created = true;
        Log.Info("Timer Scriptable: " + name + " Awake!");
        _storage = Modules.Storage;
        if (_storage == null) Log.Error("Timer Scriptable: " + name + " found no storage service; it counts without saving.");
        _startedAtSaveId = TimerSaveId + StartedAtSaveId + uniqueId;
        _durationSaveId = TimerSaveId + DurationSaveId + uniqueId;
        Load();
    }

    public void CountDown(long seconds, bool extendIfAlreadyActive = false)
    {
        EnsureCreated();
        Log.Info(name + " counting down " + seconds + " seconds.");
        if (extendIfAlreadyActive && IsActive())
        {
            // The start stays put and the running coroutine picks up the new length on its next
            // step. A 60-second countdown extended by 30 after 20 seconds has length 90 and 70
            // seconds left.
            _duration += seconds;
            _endAt = Plus(_endAt, seconds);
            Save();
            return;
        }
        _startedAt = DeviceClock.Current.Now;
        Log.Info("Started at: " + _startedAt);
        _duration = seconds;
        _endAt = Plus(_startedAt, seconds);
        // Start, length and end must be set by now: the coroutine's first step runs inside this
        // call and replaces the elapsed time of the previous countdown.
        StartUpdate();
        Save();
    }

    public void CountDown(long minutes, long seconds, bool extendIfAlreadyActive = false) =>
        CountDown(60 * minutes + seconds, extendIfAlreadyActive);

    public void CountDown(long hours, long minutes, long seconds, bool extendIfAlreadyActive = false) =>
        CountDown(3600 * hours + 60 * minutes + seconds, extendIfAlreadyActive);

    public void CountDown(long days, long hours, long minutes, long seconds, bool extendIfAlreadyActive = false) =>
        CountDown(86400 * days + 3600 * hours + 60 * minutes + seconds, extendIfAlreadyActive);

    public bool IsActive()
    {
        EnsureCreated();
        return _timeSpan.TotalSeconds < _duration;
    }

    /// <summary>
    /// With 90 seconds left, modulo gives 30 (the seconds part) and the total gives 90. Past the
    /// end the values turn negative, cut toward zero.
    /// </summary>
    public long GetSeconds(bool modulo = true) { EnsureCreated(); return modulo ? _timeLeft.Seconds : _timeLeft.Ticks / TimeSpan.TicksPerSecond; }

    public long GetMinutes(bool modulo = true) { EnsureCreated(); return modulo ? _timeLeft.Minutes : _timeLeft.Ticks / TimeSpan.TicksPerMinute; }

    public long GetHours(bool modulo = true) { EnsureCreated(); return modulo ? _timeLeft.Hours : _timeLeft.Ticks / TimeSpan.TicksPerHour; }

    /// <summary>
    /// Days are the largest unit, so both branches give the same number.
    /// </summary>
    public long GetDays(bool modulo = true) { EnsureCreated(); return modulo ? _timeLeft.Days : _timeLeft.Ticks / TimeSpan.TicksPerDay; }

    /// <summary>The time left as text ("1:29", "-0:00:05"); the format is not applied.</summary>
    public string GetString(string format = "g") { EnsureCreated(); return _currentString; }

    /// <summary>1 at the start, 0 at the end; 0 for a timer that has no length (never started).</summary>
    public float GetProgress()
    {
        EnsureCreated();
        if (_duration <= 0) return 0f;
        // 15 of 60 seconds elapsed gives 0.75. The clamp holds the result at 1 if the clock is set
        // back before the start.
        return 1f - Math.Clamp((float)(_timeSpan.TotalSeconds / _duration), 0f, 1f);
    }

    void Load()
    {
        _startedAt = _storage?.GetValue(StorageIds.Timer_, _startedAtSaveId, DateTime.MinValue) ?? DateTime.MinValue;
        _duration = _storage?.GetValue(StorageIds.Timer_, _durationSaveId, 0L) ?? 0L;
        _endAt = Plus(_startedAt, _duration);
        // Elapsed time is still zero here, so any positive length starts the coroutine; its first
        // step ends it if the countdown ran out while the game was closed.
        if (_timeSpan.TotalSeconds < _duration) StartUpdate();
    }

    void Save()
    {
        _storage?.SetValue(StorageIds.Timer_, _startedAtSaveId, _startedAt);
        _storage?.SetValue(StorageIds.Timer_, _durationSaveId, _duration);
    }

    void StartUpdate()
    {
        StopUpdate();
        var handle = CoroutineHelper.Start(UpdateTimer());
        // The first step runs inside Start and may already have found the countdown over.
        _updateCoroutine = handle.IsRunning ? handle : null;
    }

    void StopUpdate()
    {
        if (_updateCoroutine != null) CoroutineHelper.Stop(_updateCoroutine);
        _updateCoroutine = null;
    }

    IEnumerator UpdateTimer()
    {
        while (true)
        {
            var now = DeviceClock.Current.Now;
            _timeSpan = now - _startedAt;
            _timeLeft = _endAt - now;
            bool over = _timeSpan.TotalSeconds > _duration;
            long whole = _timeLeft.Ticks / TimeSpan.TicksPerSecond;
            // The text is rebuilt only when the whole second changes, and it keeps the fraction of
            // that moment: 89.5 seconds left reads "0:01:29.5".
            if (whole != _currentSeconds)
            {
                _currentSeconds = whole;
                _currentString = _timeLeft.ToString("g");
            }
            if (over)
            {
                _updateCoroutine = null;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The date plus whole seconds, held inside the calendar (a stored length can be anything).</summary>
    static DateTime Plus(DateTime d, long seconds)
    {
        // Whole seconds that fit before each end of the calendar. Clamping to them also keeps the
        // multiplication by ticks from overflowing.
        long up = (DateTime.MaxValue.Ticks - d.Ticks) / TimeSpan.TicksPerSecond;
        long down = (DateTime.MinValue.Ticks - d.Ticks) / TimeSpan.TicksPerSecond;
        return new DateTime(d.Ticks + Math.Clamp(seconds, down, up) * TimeSpan.TicksPerSecond, d.Kind);
    }
}
