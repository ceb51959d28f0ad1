using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// Logs a hash of every rigid body's pose when a shot is over (the rewind starts, or the final replay of a
/// won level), so two runs of the same level with the same seed and input can be compared line by line.
/// </summary>
public sealed class PoseHashProbe : Component
{
    [RuntimeState] public readonly List<ulong> hashes = new();
    readonly EventSubscriptions _subscriptions = new();

    protected override void OnStart()
    {
        _subscriptions.Add(Modules.EventsSystem, EventsIds.StartRewind, ShotOver);
        _subscriptions.Add(Modules.EventsSystem, EventsIds.FinalReplay, ShotOver);
    }

    protected override void OnDestroy() => _subscriptions.RemoveAll();

    void ShotOver()
    {
        var (hash, bodies) = Hash();
        hashes.Add(hash);
        Log.Info("Pose hash after shot " + hashes.Count + ": " + hash.ToString("x16") + " (" + bodies + " bodies, frame " + Time.FrameCount + ")");
    }

    /// <summary>FNV-1a over the exact bits of every rigid body's world position and rotation, in scene order.</summary>
    public static (ulong hash, int bodies) Hash()
    {
        ulong h = 14695981039346656037UL;
        int n = 0;
        var rt = EngineRuntime.Current;
        foreach (var scene in rt.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                foreach (var rb in root.GetComponentsInChildren<Rigidbody>(includeInactive: true))
                {
                    var t = rb.Transform;
                    var p = t.Position;
                    var q = t.Rotation;
                    foreach (var f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W])
                    {
                        var bits = BitConverter.SingleToUInt32Bits(f);
                        for (int i = 0; i < 4; i++) { h ^= (bits >> (8 * i)) & 0xFF; h *= 1099511628211UL; }
                    }
                    n++;
                }
        return (h, n);
    }
}
