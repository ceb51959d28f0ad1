using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// Shows a stored whole number that counts up (or down) to each new value instead of jumping, and gives its
/// icon a little bump each time the number goes up: the coin counter as coins land.
/// </summary>
public sealed class CountingLabel : Component, AutoInitializableInterface
{
    public StorageIds storageId = StorageIds.Cash;
    public string format = "N0";
    /// <summary>Seconds a change takes to count through (at least one step per frame).</summary>
    public float countTime = 0.45f;
    /// <summary>Bumped when the number goes up (the coin picture).</summary>
    public SceneObject? bump;
    public float bumpScale = 1.18f;

    [RuntimeState] public int target;
    [RuntimeState] public float shown;
    float _rate, _bumpT = 1;
    bool initialized;
    Vector3 _iconScale = Vector3.One;

    protected override void OnCreate() => Initialize();

    public void Initialize()
    {
        if (initialized) return;
        var storage = Modules.Storage;
        if (storage == null) { Log.Error(this + " cannot show the value: no storage is registered."); return; }
        initialized = true;
        if (bump != null) _iconScale = bump.Transform.LocalScale;
        shown = target = storage.GetValue(storageId, 0);
        storage.AddOnValueChangedAction(storageId, Changed);
        Show();
    }

    protected override void OnDestroy() { if (initialized) Modules.Storage?.RemoveOnValueChangedAction(storageId, Changed); }

    void Changed()
    {
        if (IsDestroyed || Modules.Storage is not { } storage) return;
        var v = storage.GetValue(storageId, 0);
        if (v > target) _bumpT = 0;
        target = v;
        _rate = MathF.Max(1f, MathF.Abs(target - shown) / MathF.Max(0.05f, countTime));
    }

    // Real time: the counter keeps up even while the game clock is slowed; a paused game holds it too.
    protected override void OnFrame()
    {
        if (!initialized || GamePause.Paused) return;
        var dt = Time.UnscaledDeltaTime;
        if (shown != target)
        {
            var step = MathF.Max(_rate * dt, 1f);
            shown = shown < target ? MathF.Min(target, shown + step) : MathF.Max(target, shown - step);
            Show();
        }
        if (_bumpT < 1)
        {
            _bumpT = MathF.Min(1, _bumpT + dt / 0.22f);
            var k = 1 + (bumpScale - 1) * MathF.Sin(MathF.PI * _bumpT);
            if (bump != null) bump.Transform.LocalScale = _iconScale * k;
        }
    }

    void Show()
    {
        if (GetComponent<Text>() is { } label) label.text = ((int)MathF.Round(shown)).ToString(format, Texts.Culture); // 2,719 in English, 2.719 in German
    }
}
