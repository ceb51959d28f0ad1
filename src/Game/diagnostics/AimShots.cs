using System.Collections;
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// For the screenshot tour: grabs the car, aims so that the landing ring sits on a standing building (the hit
/// colour), then beside it on the ground (the miss colour), and if asked too weakly to fire, shooting each, and
/// lets go with no pull, so the car goes back on its slingshot unfired.
/// </summary>
public static class AimShots
{
    public static IEnumerator HitAndMiss(GameController gc, string prefix, Func<string, IEnumerator> shot, bool weakPull = false)
    {
        var sling = gc.slingShot;
        if (!sling.Alive() || !gc.carController.Alive()) yield break;
        var scratch = new List<SlingshotPreviewNode>();
        var aim = gc.aim;
        (float angle, float strength, PathLanding at)? hit = null;
        // The hit nearest straight ahead at a middling pull: a picture with the whole path in it.
        float bestHit = float.MaxValue;
        var candidates = new List<(float angle, float strength, PathLanding at)>();
        for (var a = -aim.MaxAngle; a <= aim.MaxAngle + 1e-3f; a += 1f)
            for (var st = aim.fireThreshold + 0.1f; st <= aim.MaxStrength + 1e-3f; st += 0.1f)
            {
                var at = sling.PredictLanding(a, st, scratch);
                if (!at.Found) continue;
                candidates.Add((a, st, at));
                var score = MathF.Abs(a) + 4f * MathF.Abs(st - 3.8f);
                if (at.HitsStanding && score < bestHit) { bestHit = score; hit = (a, st, at); }
            }
        if (hit == null) yield break;
        // The miss: on the ground beside the building, as near the hit's ring as the aims reach.
        (float angle, float strength, PathLanding at)? miss = null;
        float bestMiss = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c.at.Building != null || c.at.Collider == null) continue;
            var d = Vector3.Distance(c.at.Point, hit.Value.at.Point);
            if (d > 6f && d < bestMiss) { bestMiss = d; miss = c; }
        }

        var p0 = AutoplayBot.PressPoint;
        var playing = Pointer.Play(new PointerScript().Down(p0).Wait(2).MoveTo(p0 + aim.DragFor(hit.Value.angle, hit.Value.strength), 20).Wait(20));
        yield return new WaitUntil(() => playing is not { IsPlaying: true });
        yield return shot(prefix + "-hit");
        if (miss != null)
        {
            playing = Pointer.Play(new PointerScript().MoveTo(p0 + aim.DragFor(miss.Value.angle, miss.Value.strength), 20).Wait(20));
            yield return new WaitUntil(() => playing is not { IsPlaying: true });
            yield return shot(prefix + "-miss");
        }
        if (weakPull)
        {
            // Too weak to fire: no markers, no ring, only the faint line of where it would go.
            playing = Pointer.Play(new PointerScript().MoveTo(p0 + aim.DragFor(hit.Value.angle, 1.8f), 20).Wait(20));
            yield return new WaitUntil(() => playing is not { IsPlaying: true });
            yield return shot(prefix + "-weak");
        }
        // Back to no pull and let go: a weak release puts the car back.
        playing = Pointer.Play(new PointerScript().MoveTo(p0, 10).Wait(2).Up());
        yield return new WaitUntil(() => playing is not { IsPlaying: true });
        yield return new WaitFrame();
    }
}
