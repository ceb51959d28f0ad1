using System.Collections;
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// The car's impact half: its first contact explodes it, once. A building breaks open, loses a hit point
/// and throws the pieces in the blast; anything else counts as ground and blows away the props around it.
/// A few seconds later the touched objects lose their physics and the shot ends.
/// Coins: a building is worth <see cref="coinsPerPiece"/> for each of its pieces, paid in equal parts over the
/// hits it takes (the rest with the hit that brings it down), in at most <see cref="maxCoinsPerHit"/> coins
/// that fly from the pieces; each thrown prop pays its own fixed amount.
/// </summary>
public sealed partial class CarController
{
    /// <summary>Coins a building is worth for each of its pieces.</summary>
    public int coinsPerPiece = 1;
    /// <summary>Most coins one hit sends flying; a hit worth more sends bigger coins.</summary>
    public int maxCoinsPerHit = 12;
    /// <summary>Strongest push a ground blast gives a prop, at its centre.</summary>
    public const float GroundBlastForce = 7500f;

    /// <summary>The game controller that cloned this car.</summary>
    [RuntimeState] public GameController? gameController;
    /// <summary>Played when the car explodes.</summary>
    public ParticleSystem[] explosions = Array.Empty<ParticleSystem>();
    /// <summary>A slow cloud on the ground under the blast, where the pieces come down (optional).</summary>
    public ParticleSystem? landingDust;
    /// <summary>The blast's light on the faces around it: colour, reach (m) and how long it fades (s).</summary>
    public Color flashColor = new(2.4f, 1.5f, 0.7f);
    public float flashReach = 18f;
    public float flashSeconds = 0.4f;
    /// <summary>Blast radius on a building; a ground blast reaches five times as far.</summary>
    public float explosionRadius = 4f;
    /// <summary>Force on each building piece inside the blast.</summary>
    public float explosionForce = 600f;
    [RuntimeState] public bool exploded;
    /// <summary>Where the car first touched something, the point its explosion starts from (where the path's landing ring was).</summary>
    [RuntimeState] public Vector3? firstContact;
    /// <summary>Where this car hit a building and the coins it spilled there (the hit's feel plays them again in the final replay).</summary>
    [RuntimeState] public bool hitBuilding;
    [RuntimeState] public Vector3 hitPoint;
    [RuntimeState] public int hitCoins;
    [RuntimeState] public readonly List<SceneObject> interactions = new();
    [RuntimeState] public readonly List<FracturedParent> fracturedParents = new();

    protected override void OnContact(Contact contact)
    {
        // Sitting on the slingshot the car is kinematic and may brush the frame: only a released car explodes.
        if (state is eCarState.Ready or eCarState.Slingshot) return;
        var other = contact.Other;
        if (other == null) return;
        var point = contact.Points.Count > 0 ? contact.Points[0].Point : Transform.Position;
        if (!exploded) firstContact = point;
        if (other.Layer == GameLayers.Buildings)
        {
            manualRotation = false;
            state = eCarState.Collision;
            Boost(false);
            replayableObject?.AddEventAction(StopBoost);
            if (!exploded) Explode(other, point);
        }
        else if (!exploded)
        {
            if (other.Layer != 0) Log.Info(SceneObject.Name + " touched " + other.Name + " (layer " + other.Layer + ").");
            GroundExplosion(point);
        }
    }

    /// <summary>The car fell out of the world (off the ground's edge, or boosted away): it hits the ground where it is.</summary>
    public void LeftTheWorld(Vector3 point)
    {
        if (exploded || state is eCarState.Ready or eCarState.Slingshot) return;
        Log.Info(SceneObject.Name + " left the world at " + point + ": counted as a ground hit.");
        GroundExplosion(point);
    }

    public void Explode(SceneObject source, Vector3 point)
    {
        exploded = true;
        if (rb != null) rb.UseGravity = true;
        var v = rb?.Velocity ?? Vector3.Zero;
        var dir = v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Transform.Forward;
        var c = point + dir * explosionRadius;

        var fp = source.GetComponent<FracturedParent>();
        var tactical = Modules.Get<TacticalPreview>();
        var thrown = new List<Vector3>();
        int h = 1;
        if (fp == null) Log.Error(SceneObject.Name + " hit " + source.Name + ", a building without a FracturedParent.");
        else
        {
            fp.SwitchToFractured();
            if (!fracturedParents.Contains(fp)) fracturedParents.Add(fp);
            var colliders = fp.ColliderChildren;
            var bodies = fp.RigidChildren;
            var n = Math.Min(colliders.Length, bodies.Length);
            fp.hitsToDestroy -= 1;
            h = fp.hitsToDestroy;
            Log.Info(SceneObject.Name + " hit " + source.Name + ": " + (h > 0 ? h + " hits left" : "destroyed") + ".");
            if (h > 0) Modules.EventsSystem?.InvokeEvent(EventsIds.MultiHPHit);
            var r2 = explosionRadius * explosionRadius;
            for (int i = 0; i < n; i++)
            {
                var col = colliders[i];
                var body = bodies[i];
                // A decoration child brings neither: nothing to free or throw.
                if (!col.Alive() || !body.Alive()) continue;
                var q = col.Transform.Position;
                if (Vector3.DistanceSquared(point, q) <= r2)
                {
                    col.Enabled = true;
                    body.IsKinematic = false;
                    var push = c - q;
                    body.AddForce(push.LengthSquared() > 1e-12f ? Vector3.Normalize(push) * explosionForce : Vector3.Zero);
                    thrown.Add(q);
                }
                else if (h > 0) continue;
                else
                {
                    col.Enabled = true;
                    body.IsKinematic = false;
                }
                if (!interactions.Contains(col.SceneObject)) interactions.Add(col.SceneObject);
                tactical?.AddToTacticalView(col.SceneObject, 0);
            }
            if (h <= 0) tactical?.AddToTacticalView(source, 0);
        }
        tactical?.AddLine(previewPoints);

        var pay = fp == null ? 0 : Pay(fp, h);
        // The coins fly from the pieces the hit threw (a building brought down frees all of its pieces).
        if (pay > 0 && fp != null && thrown.Count == 0)
            for (int i = 0; i < Math.Min(fp.ColliderChildren.Length, fp.RigidChildren.Length); i++)
                if (fp.ColliderChildren[i] is { } col && col.Alive() && fp.RigidChildren[i].Alive()) thrown.Add(col.Transform.Position);
        if (pay > 0 && thrown.Count == 0 && fp != null) thrown.Add(fp.Transform.Position);
        if (pay > 0) SpillCoins(thrown, pay);

        if (fp != null && h <= 0)
            foreach (var col in source.GetComponents<Collider>()) SceneObject.DestroyNow(col);

        KeepInteractionsReplays();
        hitBuilding = true;
        hitPoint = point;
        hitCoins = pay;
        PlayExplosion();
        replayableObject?.AddEventAction(PlayExplosion);
        tactical?.AddExplosion(Transform.Position, explosionRadius);
        var won = Modules.Get<FracturedDestructiblesManager>()?.AllDestroyed() ?? false;
        StartSequence(PostExplosion(4f, !won));
    }

    /// <summary>What this hit pays: the building's share per hit, or all that is left of its worth when it comes down.</summary>
    int Pay(FracturedParent fp, int hitsLeft)
    {
        if (fp.coinsLeft < 0)
        {
            // First hit: the building's worth, counted from the pieces it was made of.
            int pieces = 0;
            var (cols, bodies) = (fp.ColliderChildren, fp.RigidChildren);
            for (int i = 0; i < Math.Min(cols.Length, bodies.Length); i++) if (cols[i].Alive() && bodies[i].Alive()) pieces++;
            var worth = (int)Math.Min(int.MaxValue, (long)pieces * Math.Max(0, coinsPerPiece));
            fp.coinsLeft = worth;
            fp.coinsPerHit = worth / Math.Max(1, hitsLeft + 1);
        }
        var pay = hitsLeft <= 0 ? fp.coinsLeft : Math.Min(fp.coinsPerHit, fp.coinsLeft);
        fp.coinsLeft -= pay;
        return pay;
    }

    /// <summary>Sends <paramref name="pay"/> coins flying in at most <see cref="maxCoinsPerHit"/> coins, from the given points, bowed out from their middle.</summary>
    void SpillCoins(List<Vector3> from, int pay)
    {
        var coins = Modules.Get<CollectedCoinAnimation>();
        if (coins == null || from.Count == 0) return;
        var m = Vector3.Zero;
        foreach (var q in from) m += q;
        m /= from.Count;
        var n = Math.Clamp(Math.Min(from.Count, pay), 1, Math.Max(1, maxCoinsPerHit));
        for (int i = 0; i < n; i++)
        {
            // Evenly over the points, the remainder on the first coins.
            var value = pay / n + (i < pay % n ? 1 : 0);
            coins.AnimateCoin(from[i * from.Count / n], m, value);
        }
    }

    public void GroundExplosion(Vector3 point)
    {
        state = eCarState.Collision;
        if (rb != null) rb.UseGravity = true;
        exploded = true;
        Log.Info(SceneObject.Name + " hit the ground at " + point + ".");
        var reach = explosionRadius * 5f;
        var found = reach > 0 ? Physics.OverlapSphere(point, reach, GameLayers.PropsMask) : Array.Empty<Collider>();
        var tactical = Modules.Get<TacticalPreview>();
        tactical?.AddExplosion(Transform.Position, explosionRadius);
        tactical?.AddLine(previewPoints);
        foreach (var col in found)
        {
            var prop = col.SceneObject.GetComponentInParent<LooseObject>();
            if (prop == null)
            {
                Log.Error(col.SceneObject.Name + " lies on the props layer without a LooseObject.");
                continue;
            }
            // A prop with several colliders is found once per collider, but thrown and paid once; one
            // already stripped by an earlier blast has no body left to throw.
            if (interactions.Contains(prop.SceneObject) || prop.GetComponent<Rigidbody>() == null) continue;
            // Past the reach (a collider's position can lie outside the sphere it touches) a prop gets no push.
            var ratio = Math.Clamp(Vector3.Distance(point, col.Transform.Position) / reach, 0f, 1f);
            prop.Explosion(point, (1f - ratio) * GroundBlastForce, ratio);
            interactions.Add(prop.SceneObject);
        }
        KeepInteractionsReplays();
        PlayExplosion();
        replayableObject?.AddEventAction(PlayExplosion);
        StartSequence(PostExplosion(5f, true));
    }

    void KeepInteractionsReplays()
    {
        foreach (var o in interactions)
            if (o.Alive() && o.GetComponent<ReplayableObject>() is { } ro) ro.KeepReplay = true;
    }

    public void PlayExplosion()
    {
        Modules.Haptic?.Heavy();
        foreach (var p in explosions) if (p.Alive()) p.Play();
        var at = Transform.Position;
        if (landingDust.Alive())
        {
            landingDust.Transform.Position = new Vector3(at.X, 0.4f, at.Z);
            landingDust.Play();
        }
        if (flashReach > 0) RenderSettings.Flash(at, flashColor, flashReach, flashSeconds);
        // The live hit, and the same hit in the final replay; not an earlier car replaying beside a later shot.
        if (hitBuilding && (gameController?.carController == this && ReplayManager.Recording ||
                            Modules.Get<CameraFollow>()?.finalReplayFollow == true))
            Modules.Get<HitFeel>()?.Hit(hitPoint, hitCoins);
    }

    IEnumerator PostExplosion(float delay, bool invokeExplosion)
    {
        yield return new WaitSeconds(delay);
        foreach (var o in interactions)
        {
            if (!o.Alive()) continue;
            SceneObject.DestroyNow(o.GetComponent<Rigidbody>());
            SceneObject.DestroyNow(o.GetComponent<Collider>());
        }
        interactions.Clear();
        foreach (var fp in fracturedParents) if (fp.Alive()) fp.PostHitCleanup();
        if (invokeExplosion)
        {
            gameController?.ResetGame();
            SceneObject.DestroyNow(rb);
            rb = null;
            // Moved by its recording from now on: its colliders must not stop the next car in mid-air.
            foreach (var col in GetComponentsInChildren<Collider>(true)) SceneObject.DestroyNow(col);
        }
    }
}
