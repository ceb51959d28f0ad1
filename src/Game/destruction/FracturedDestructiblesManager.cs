using System.Collections;
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// Keeps the running level's destructibles and decides when the level is won: when a building hit leaves
/// every one of them without hits. Four seconds later it announces the final replay.
/// </summary>
public sealed class FracturedDestructiblesManager : Component
{
    /// <summary>Seconds between the winning hit and the final replay.</summary>
    public const float FinalReplayDelay = 4f;

    [RuntimeState] public List<FracturedParent> fracturedParents = new();
    [RuntimeState] public Vector3 averagePoint;

    protected override void OnStart() => Modules.Register<FracturedDestructiblesManager>(this);

    public void Add(FracturedParent fp) => fracturedParents.Add(fp);

    /// <summary>True once per won level; the level end then runs by itself.</summary>
    public bool AllDestroyed()
    {
        // Buildings of a town already unloaded (left without being won) no longer count.
        fracturedParents.RemoveAll(fp => !fp.Alive());
        bool all = true;
        foreach (var fp in fracturedParents)
            if (fp.hitsToDestroy > 0) all = false;
        if (!all || fracturedParents.Count == 0) return false;

        var sum = Vector3.Zero;
        foreach (var fp in fracturedParents) sum += fp.Transform.Position;
        averagePoint = sum / fracturedParents.Count;
        fracturedParents.Clear();
        StartSequence(LevelEnd());
        return true;
    }

    public Vector3 GetAveragePoint() => averagePoint;

    IEnumerator LevelEnd()
    {
        yield return new WaitSeconds(FinalReplayDelay);
        Modules.EventsSystem?.InvokeEvent(EventsIds.FinalReplay);
    }
}
