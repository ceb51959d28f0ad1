using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// Tags each profiled frame with the level and what the game is doing in it (aiming, flight, collapse,
/// rewind, final replay), so the frame-time report can show each moment of each town on its own.
/// </summary>
public sealed class ProfileMoments : Component
{
    // Tags are made once per (level, moment): setting one each frame costs no garbage.
    static readonly string[] Moments = ["loading", "ready", "aiming", "flight", "collapse", "rewind", "final replay", "level done"];
    readonly Dictionary<int, string[]> _names = new();
    bool _wasDone, _wasReady, _first = true;

    static double SinceProcessStart() => (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    public override int ExecutionOrder => int.MaxValue; // after the game's own updates of the frame

    protected override void OnFrame()
    {
        var prof = EngineRuntime.Current.Profiler;
        if (prof == null) return;
        var gc = Modules.Get<GameController>();
        int level = gc?.currentLevelIndex ?? -1;
        int moment = Moment(gc);
        if (!_names.TryGetValue(level, out var names))
        {
            var prefix = level < 0 ? "" : $"L{level + 1:00} ";
            _names[level] = names = Moments.Select(m => prefix + m).ToArray();
            foreach (var n in names) prof.Tag = n; // the profiler files each tag now, not on the moment's first frame
        }
        prof.Tag = names[moment];
        if (_first)
        {
            _first = false;
            Log.Info($"Profile: first frame {SinceProcessStart():0} ms after the process started");
        }
        if (moment == 1 && !_wasReady)
        {
            _wasReady = true;
            Log.Info(CodeWarmup.ElapsedMs < 0 ? "Profile: the code warm-up is still running"
                : $"Profile: code warm-up compiled {CodeWarmup.Methods} methods in {CodeWarmup.ElapsedMs:0} ms on its own thread");
            Log.Info($"Profile: first interactive frame (the car ready on the slingshot) {SinceProcessStart():0} ms after the process started, frame {Time.FrameCount}, game time {Time.GameTime:0.00} s");
        }
        // The soak's memory: the managed heap as each level ends.
        if (moment == 7 && !_wasDone) Log.Info($"Profile: level {level + 1} done, managed heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB");
        _wasDone = moment == 7;
    }

    static int Moment(GameController? gc)
    {
        if (gc == null || !gc.gameInProgress) return 0;
        if (gc.LevelDone) return 7;
        var rm = ReplayManager.instance;
        if (rm != null && rm.playback && ReplayManager.Timer < ReplayManager.HighestTimer) return 6;
        if (ReplayManager.Timer < ReplayManager.PrevTimer) return 5;
        return gc.carController?.state switch
        {
            eCarState.Slingshot => 2,
            eCarState.SlingshotReleased or eCarState.Flying => 3,
            eCarState.Collision => 4,
            _ => 1,
        };
    }
}
