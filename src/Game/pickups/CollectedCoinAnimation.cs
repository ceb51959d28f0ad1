using System.Collections;
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// The one coin animator, on the on-screen coin counter: a coin image appears over the spot a reward came
/// from, swells in, bows out and flies to the counter, where its value is added to the cash.
/// </summary>
public sealed class CollectedCoinAnimation : Component, AutoRegisterModule
{
    public Camera? gameCamera;
    public Image? uiCoinPrefab;

    const float MidProgress = 0.5f;
    const float Pi = 3.1415927f;

    /// <summary>Coin objects made as the counter starts, hidden, ready for the first spills (a collapse then
    /// clones nothing); more are made only for a spill larger than any before.</summary>
    public int prewarmCoins = 48;

    protected override void OnStart()
    {
        if (uiCoinPrefab == null) return;
        for (int i = CoinObjects; i < prewarmCoins; i++)
        {
            CoinObjects++;
            var c = SceneObject.Instantiate(uiCoinPrefab.SceneObject, Transform);
            c.SetActive(false);
            _idle.Push(c);
        }
    }

    /// <summary>Coins on their way to the counter, and the coins and value that have reached it.</summary>
    [RuntimeState] public int coinsInFlight, coinsLanded, valueLanded;

    public void AnimateCoin(Vector3 worldPosition, Vector3 centerPosition, int singleCoinValue)
    {
        var delay = Rng.Range(0.5f, 1.5f);
        var duration = Rng.Range(0.5f, 1.5f);
        AnimateCoin(worldPosition, centerPosition, delay, duration, singleCoinValue);
    }

    sealed class Listeners { internal Action<Vector3, int>? CoinSpilled; }

    /// <summary>A coin came out of the running game's world at this point, worth this much (the saved replays keep them).</summary>
    public static event Action<Vector3, int>? CoinSpilled
    {
        add => EngineRuntime.Current.Service<Listeners>().CoinSpilled += value;
        remove { if (EngineRuntime.CurrentOrNull?.Service<Listeners>() is { } l) l.CoinSpilled -= value; }
    }

    public void AnimateCoin(Vector3 worldPosition, Vector3 centerPosition, float delay, float duration, int singleCoinValue)
    {
        EngineRuntime.Current.Service<Listeners>().CoinSpilled?.Invoke(worldPosition, singleCoinValue);
        if (uiCoinPrefab == null)
        {
            Log.Error(this + " has no coin template; the coin of " + singleCoinValue + " goes straight to the cash.");
            Modules.Get<GameController>()?.AddCoins(singleCoinValue);
            return;
        }
        var coin = TakeCoin(worldPosition);
        var f = new Flight { coin = coin, world = worldPosition, center = centerPosition, delay = delay, duration = duration, value = singleCoinValue };
        // The first step runs at once, the next ones from the next frame's sequence step on.
        if (Step(ref f)) _flights.Add(f);
        if (_driver is not { IsRunning: true }) _driver = StartSequence(Drive());
    }

    Camera? Cam => gameCamera.Alive() ? gameCamera : Camera.Main;

    Vector3 Project(Vector3 world) => Cam?.WorldToScreenPoint(world) ?? Vector3.Zero;

    // Coins are reused: one that has landed is hidden and waits for the next spill, so a collapse clones
    // and destroys nothing. All flights move in one timed sequence, in the order they were spilled.
    readonly Stack<SceneObject> _idle = new();
    readonly List<Flight> _flights = new();
    SequenceHandle? _driver;

    /// <summary>Coin objects made so far (flying or waiting to be reused).</summary>
    public int CoinObjects { get; private set; }

    struct Flight
    {
        public SceneObject coin;
        public Vector3 world, center, start, offset;
        public float delay, duration, timer;
        public int value, phase;
        public long steppedFrame;
    }

    SceneObject TakeCoin(Vector3 worldPosition)
    {
        while (_idle.Count > 0)
        {
            var c = _idle.Pop();
            if (!c.Alive() || c.Transform.Parent != Transform) continue;
            // As a fresh clone would be: at the spot, unturned, at the template's size, drawn over the others.
            var t = c.Transform;
            t.SetPositionAndRotation(worldPosition, Quaternion.Identity);
            t.LocalScale = uiCoinPrefab!.Transform.LocalScale;
            t.SetAsLastSibling();
            c.SetActive(true);
            return c;
        }
        CoinObjects++;
        return SceneObject.Instantiate(uiCoinPrefab!.SceneObject, worldPosition, Quaternion.Identity, Transform);
    }

    void Release(SceneObject coin)
    {
        if (!coin.Alive()) return;
        coin.SetActive(false);
        _idle.Push(coin);
    }

    IEnumerator Drive()
    {
        while (_flights.Count > 0)
        {
            yield return WaitFrame.Instance;
            int w = 0;
            for (int i = 0; i < _flights.Count; i++)
            {
                var f = _flights[i];
                // A coin spilled in this frame has had its first step already.
                if (f.steppedFrame == Time.FrameCount || Step(ref f)) _flights[w++] = f;
            }
            _flights.RemoveRange(w, _flights.Count - w);
        }
    }

    /// <summary>One frame of a coin's flight: swell in over its delay, fly to the counter (where its value
    /// is paid), stay there one more frame; false once it is over.</summary>
    bool Step(ref Flight f)
    {
        f.steppedFrame = Time.FrameCount;
        var t = f.coin.Transform;
        switch (f.phase)
        {
            case 0:
                coinsInFlight++;
                f.timer = 0;
                f.phase = 1;
                goto case 1;
            case 1:
                if (f.timer < f.delay)
                {
                    f.timer += Time.DeltaTime;
                    t.Position = Project(f.world);
                    t.LocalScale = Vector3.One * (f.timer / f.delay);
                    return true;
                }
                f.timer = 0;
                f.start = Project(f.world);
                var c = Project(f.center);
                f.offset = (f.start - c) * Rng.Range(2.5f, 5f);
                f.phase = 2;
                goto case 2;
            case 2:
                if (f.timer < f.duration)
                {
                    f.timer += Time.DeltaTime;
                    var p = Math.Clamp(f.timer / f.duration, 0f, 1f);
                    var target = Transform.Position;
                    float d, s;
                    if (p < MidProgress)
                    {
                        d = MathF.Sin(p / MidProgress * Pi / 2f);
                        s = 1f + 0.5f * (p / MidProgress);
                    }
                    else
                    {
                        d = MathF.Sin((1f - (p - MidProgress) / (1f - MidProgress)) * Pi / 2f);
                        s = 1.5f - 0.5f * (1f - d);
                    }
                    t.Position = Vector3.Lerp(f.start, target, p) + f.offset * d;
                    t.LocalScale = new Vector3(s, s, s);
                    return true;
                }
                Modules.Get<GameController>()?.AddCoins(f.value);
                coinsInFlight--;
                coinsLanded++;
                valueLanded += f.value;
                f.phase = 3;
                return true;
            default:
                Release(f.coin);
                return false;
        }
    }
}
