using System.Collections;
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// A prop that a ground blast throws: it stands kinematic until the blast reaches it, then flies off and
/// spills a coin.
/// </summary>
public sealed class LooseObject : Component
{
    public const int DefaultCoinValue = 2;
    /// <summary>Coins the prop pays when a blast throws it: a little for a miss, well under what a building pays.</summary>
    public int coinValue = DefaultCoinValue;
    const float UpwardModifier = 10f;

    /// <summary>Throws the prop from <paramref name="source"/> after <paramref name="delay"/> seconds; its coin starts at once.</summary>
    public void Explosion(Vector3 source, float force, float delay)
    {
        StartSequence(Throw(source, force, delay));
        var p = Transform.Position;
        Modules.Get<CollectedCoinAnimation>()?.AnimateCoin(p, p, coinValue);
    }

    IEnumerator Throw(Vector3 source, float force, float delay)
    {
        yield return new WaitSeconds(delay);
        var collider = GetComponent<Collider>();
        if (collider != null) collider.Enabled = true;
        var rb = GetComponent<Rigidbody>();
        if (rb == null) yield break; // stripped by an earlier blast: only its recording moves it now
        rb.IsKinematic = false;
        // Twice the prop's distance keeps it inside the blast, half way out. At the blast point itself the
        // radius is 0, which the engine reads as full strength, pushed up from the lowered centre.
        var r = 2f * Vector3.Distance(Transform.Position, source);
        rb.AddExplosionForce(force, source, r, UpwardModifier);
    }
}
