/*
 * Plays car blasts, building hits and coin flights in a headless runtime and checks bodies,
 * colliders, coins and cash at chosen moments. ImpactFixture builds the world: it registers the
 * services, adds the managers, the coin counter and a ground, then steps once so that they start
 * before a test uses them. Tests place props, buildings and cars through its helpers, usually call
 * the explosion methods directly, and then advance simulated time. Time moves only through H.Step
 * and Seconds, at 1/64 second a frame, so the expected moments can be worked out by counting.
 * Payment is asynchronous: a blast puts coins in flight at once, and Cash grows as they land.
 */
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

/// <summary>
/// A car's blasts on a small hand-made fixture: a ground with props round the blast point, or a fractured
/// building, with the services the car calls. Coins fly to a counter and land in the stored cash.
/// </summary>
public sealed class ImpactFixture : IDisposable
{
    /// <summary>
    /// Made by the initializer, so the runtime is already up when the constructor creates its first
    /// scene object.
    /// </summary>
    public GameTestHost H { get; } = new();
    public GameController Gc { get; }
    public CollectedCoinAnimation Coins { get; }
    public FracturedDestructiblesManager Manager { get; }
    public int Cash => Modules.Storage!.GetValue(StorageIds.Cash, 0);
    /// <summary>
    /// Raised by the MultiHPHit event, which the two-hit test expects for a hit that leaves the
    /// building standing and not for the one that fells it.
    /// </summary>
    public int MultiHpHits;

    public ImpactFixture()
    {
        Modules.Register<EventsSystemInterface>(new EventsSystem());
        Modules.Register<StorageInterface>(new Storage(H.DataDir));
        Modules.EventsSystem!.AddAction(EventsIds.MultiHPHit, () => MultiHpHits++);
        new SceneObject("ReplayManager").AddComponent<ReplayManager>();
        Gc = new SceneObject("Game").AddComponent<GameController>();
        Modules.Register(Gc);
        Manager = new SceneObject("Destructibles").AddComponent<FracturedDestructiblesManager>();
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 5, -20);
        var camera = cam.AddComponent<Camera>();
        var coinTemplate = SceneObject.CreateDetached("Coin");
        coinTemplate.AddComponent<RectTransform>();
        var counter = new SceneObject("Counter");
        // This is a screen position in pixels: coins start from a world spot projected by the
        // camera and end here.
        counter.Transform.Position = new Vector3(40, 680, 0);
        Coins = counter.AddComponent<CollectedCoinAnimation>();
        Coins.gameCamera = camera;
        Coins.uiCoinPrefab = coinTemplate.AddComponent<Image>();
        Modules.Register(Coins);
        Ground();
        // One frame lets the components start; among other things the counter makes its hidden
        // coins then.
        H.Step();
    }

    static void Ground()
    {
        var g = new SceneObject("Ground");
        var box = g.AddComponent<BoxCollider>();
        box.Size = new Vector3(200, 1, 200);
        // Half the height below zero, so the top of the ground lies exactly at y = 0.
        box.Center = new Vector3(0, -0.5f, 0);
    }

    /// <summary>
    /// Steps one frame before returning, so the car has started when the caller calls an explosion
    /// or sets a velocity. Things placed earlier advance by that frame too.
    /// </summary>
    public CarController Car(Vector3 at, eCarState state = eCarState.Flying)
    {
        var o = new SceneObject("Car");
        o.Transform.Position = at;
        var rb = o.AddComponent<Rigidbody>();
        // Without gravity the car stays where it was put until a test gives it a velocity; the
        // slingshot test turns gravity on itself.
        rb.UseGravity = false;
        o.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 1.3f, 2.8f);
        o.AddComponent<ReplayableObject>();
        var car = o.AddComponent<CarController>();
        car.explosionRadius = 2f;
        car.explosionForce = 50f;
        car.state = state;
        H.Step();
        return car;
    }

    /// <summary>
    /// Does not step, unlike Car and Building, so the caller advances a frame after placing its
    /// props. With body false the prop has a collider and a LooseObject but no Rigidbody, and a
    /// blast passes it over.
    /// </summary>
    public SceneObject Prop(string name, Vector3 at, int colliders = 1, bool body = true, float size = 1f)
    {
        var o = new SceneObject(name) { Layer = GameLayers.Props };
        o.Transform.Position = at;
        for (int i = 0; i < colliders; i++)
        {
            var c = o.AddComponent<BoxCollider>();
            c.Size = new Vector3(size);
            c.Center = new Vector3(0, i * 0.3f, 0);
        }
        // Kinematic until a blast throws it, which is why the tests read IsKinematic turning false
        // as "this prop has been thrown".
        if (body) o.AddComponent<Rigidbody>().IsKinematic = true;
        o.AddComponent<LooseObject>();
        return o;
    }

    /// <summary>A building at <paramref name="at"/> with pieces at the given offsets and one decoration child.</summary>
    public FracturedParent Building(Vector3 at, int hits, params Vector3[] pieces)
    {
        var root = new SceneObject("House") { Layer = GameLayers.Buildings };
        root.Transform.Position = at;
        root.AddComponent<BoxCollider>().Size = new Vector3(6, 6, 6);
        root.SetActive(false); // pieces first: the building reads its children when it is created
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = new SceneObject("Piece " + i);
            p.Transform.SetParent(root.Transform, false);
            p.Transform.LocalPosition = pieces[i];
            p.AddComponent<MeshFilter>().Mesh = Mesh.CreateCube(0.8f);
            p.AddComponent<Rigidbody>().IsKinematic = true;
            p.AddComponent<ReplayableObject>();
        }
        // The sign gets neither a Rigidbody nor a ReplayableObject, so it is not counted as a
        // piece and adds nothing to the building's worth.
        var deco = new SceneObject("Sign");
        deco.Transform.SetParent(root.Transform, false);
        deco.AddComponent<MeshFilter>().Mesh = Mesh.CreateCube(0.2f);
        var fp = root.AddComponent<FracturedParent>();
        fp.hitsToDestroy = hits;
        // Activated last, when the pieces, the component and its hit count are all in place.
        root.SetActive(true);
        H.Step();
        return fp;
    }

    public void Seconds(float s) => H.Host.RunSeconds(s);

    public void Dispose() => H.Dispose();
}

public class ImpactTests
{
    /// <summary>
    /// Normalizing the zero offset of a prop standing exactly at the blast point would give NaN,
    /// which then spreads into velocity and position; one bad component is enough to fail.
    /// </summary>
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Fact]
    public void A_ground_blast_throws_each_prop_once_later_and_softer_with_distance_and_never_pushes_with_NaN()
    {
        using var f = new ImpactFixture();
        var point = new Vector3(0, 0, 0);
        var atPoint = f.Prop("At the point", point);
        var near = f.Prop("Five away", new Vector3(5, 0, 0));
        var twice = f.Prop("Two colliders", new Vector3(0, 0, 3), colliders: 2);
        var stripped = f.Prop("Stripped", new Vector3(-4, 0, 0), body: false);
        // The centre is 11.5 away, but half of the 4-unit box brings its near face to 9.5, inside
        // the reach.
        var edge = f.Prop("Past the reach", new Vector3(0, 0, -11.5f), size: 4f); // its box touches the 10-unit sphere
        f.H.Step();
        var car = f.Car(new Vector3(0, 1, -30));

        car.GroundExplosion(point);
        Assert.Equal(eCarState.Collision, car.state);
        Assert.True(car.exploded);
        // Sorted by name, since the order in which the blast finds props is not part of the rule.
        // The prop with two colliders must appear once, and the one without a body not at all.
        Assert.Equal(new[] { atPoint, near, twice, edge }.OrderBy(o => o.Name), car.interactions.OrderBy(o => o.Name));
        Assert.Equal(4, f.Coins.coinsInFlight);

        // The throws are staggered by distance: two frames (0.03 s) are enough for the prop at the
        // point, the one five away goes by 0.53 s, and the one at the edge between 0.53 s and 1.13
        // s.
        f.H.Step(2);
        Assert.False(atPoint.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(near.GetComponent<Rigidbody>()!.IsKinematic);
        f.Seconds(0.5f);
        Assert.False(near.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(edge.GetComponent<Rigidbody>()!.IsKinematic);
        f.Seconds(0.6f);
        Assert.False(edge.GetComponent<Rigidbody>()!.IsKinematic);
        foreach (var p in new[] { atPoint, near, twice, edge })
            Assert.True(Finite(p.Transform.Position) && Finite(p.GetComponent<Rigidbody>()!.Velocity), p.Name);
        Assert.True(atPoint.GetComponent<Rigidbody>()!.Velocity.Y > 0, "the prop at the blast point is pushed up");

        // This brings the clock to about 4.6 s: the coins have landed, but the five-second
        // clean-up is still to come.
        f.Seconds(3.5f);
        Assert.Equal(0, f.Coins.coinsInFlight);
        Assert.Equal(4 * LooseObject.DefaultCoinValue, f.Cash);

        // Five seconds on, the props lose their physics and the car its body and colliders.
        f.Seconds(1f);
        foreach (var p in new[] { atPoint, near, edge }) Assert.Null(p.GetComponent<Rigidbody>());
        // Built with two colliders, this prop has one left after the clean-up.
        Assert.Single(twice.GetComponents<Collider>());
        Assert.Null(car.GetComponent<Rigidbody>());
        Assert.Empty(car.GetComponents<Collider>());
        // The blast never took this prop, so the clean-up leaves its collider alone.
        Assert.NotNull(stripped.GetComponent<Collider>());
    }

    [Fact]
    public void A_two_hit_building_opens_at_the_blast_first_and_falls_at_the_second_hit_paying_its_worth_over_both()
    {
        using var f = new ImpactFixture();
        var at = new Vector3(0, 3, 10);
        // From the blast point at (0, 3, 7) the pieces are 0.5, about 1.1 and about 6 units away.
        // With the car's radius of 2, the first two are hit and the third is not.
        var fp = f.Building(at, 2, new Vector3(0, 0, -2.5f), new Vector3(1, 0, -2.5f), new Vector3(0, 2.5f, 2.5f));
        var point = at + new Vector3(0, 0, -3);
        // The car's box is 2.8 long, so its front is at z = 6.4, 0.6 short of the wall. No contact
        // comes first, and the blast is the direct call below.
        var first = f.Car(point - new Vector3(0, 0, 2));
        first.coinsPerPiece = 7; // three pieces (the sign is no piece): worth 21, 10 for the first hit and 11 for the last
        first.rb!.Velocity = new Vector3(0, 0, 10);

        first.Explode(fp.SceneObject, point);
        Assert.Equal(1, fp.hitsToDestroy);
        Assert.Equal(1, f.MultiHpHits);
        var pieces = fp.Children;
        Assert.False(pieces[0].GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(pieces[1].GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(pieces[2].GetComponent<Rigidbody>()!.IsKinematic); // outside the blast, the building still stands
        Assert.Equal(new[] { pieces[0], pieces[1] }, first.interactions);
        Assert.NotNull(fp.GetComponent<Collider>());
        Assert.True(pieces.Take(2).All(p => p.GetComponent<ReplayableObject>()!.KeepReplay));
        Assert.Equal(2, f.Coins.coinsInFlight); // from the two pieces it threw

        f.Seconds(4.2f);
        Assert.Equal(10, f.Cash);
        Assert.Null(pieces[0].GetComponent<Rigidbody>());
        // Entries for cleared pieces may be null or dead, hence the checks; the piece that was not
        // thrown is the one still attached to a body.
        Assert.Single(fp.ColliderChildren, c => c != null && c.Alive() && c.AttachedRigidbody != null);

        var second = f.Car(point - new Vector3(0, 0, 2));
        second.coinsPerPiece = 7;
        second.rb!.Velocity = new Vector3(0, 0, 10);
        second.Explode(fp.SceneObject, point);
        Assert.Equal(0, fp.hitsToDestroy);
        Assert.Equal(1, f.MultiHpHits);
        Assert.False(pieces[2].GetComponent<Rigidbody>()!.IsKinematic); // falls, and the rest of the worth flies from it
        // One piece was left to throw, so a single coin carries the remaining 11, and 10 + 11
        // gives the full 21.
        Assert.Equal(1, f.Coins.coinsInFlight);
        Assert.Empty(fp.GetComponents<Collider>());
        Assert.Empty(f.Manager.fracturedParents); // the level is won: the manager took over
        f.Seconds(4.2f);
        Assert.Equal(21, f.Cash);
        Assert.NotNull(second.GetComponent<Rigidbody>()); // the winning car keeps its body for the final replay
    }

    /// <summary>
    /// In the first case 15 × 3 = 45 does not divide evenly by 4 coins, so the coins cannot all be
    /// equal, yet the sum must still be 45. In the second the five pieces limit the coins, not the
    /// cap of 12. In the third the worth is 0 and no coin flies.
    /// </summary>
    [Theory]
    // pieces, coins per piece, most coins a hit sends: the building pays pieces × coins per piece, in that many coins
    [InlineData(15, 3, 4, 4)]
    [InlineData(5, 1, 12, 5)]
    [InlineData(3, 0, 12, 0)]
    public void A_building_brought_down_pays_by_its_size_in_a_few_coins(int pieces, int perPiece, int most, int coins)
    {
        using var f = new ImpactFixture();
        var at = new Vector3(0, 3, 10);
        // Pieces fill rows of five, 0.3 apart. The farthest, number 14, sits at offset (1.2, 0.6,
        // -2.5), about 1.4 from the blast point, so the whole grid is within the radius of 2.
        var fp = f.Building(at, 1, Enumerable.Range(0, pieces).Select(i => new Vector3(0.3f * (i % 5), 0.3f * (i / 5), -2.5f)).ToArray());
        var point = at + new Vector3(0, 0, -3);
        var car = f.Car(point - new Vector3(0, 0, 2));
        (car.coinsPerPiece, car.maxCoinsPerHit) = (perPiece, most);
        car.rb!.Velocity = new Vector3(0, 0, 10);
        car.Explode(fp.SceneObject, point);
        Assert.Equal(coins, f.Coins.coinsInFlight);
        f.Seconds(4.2f);
        Assert.Equal(pieces * perPiece, f.Cash);
        // Nothing of the worth may be lost to rounding when it is split among the coins.
        Assert.Equal(0, fp.coinsLeft);
    }

    [Fact]
    public void A_car_on_the_slingshot_ignores_contacts_and_a_released_one_explodes_once()
    {
        using var f = new ImpactFixture();
        var car = f.Car(new Vector3(0, 3, 0), eCarState.Slingshot);
        // Gravity lets the car drop towards the ground, a contact that must neither explode it nor
        // change its state.
        car.rb!.UseGravity = true;
        f.Seconds(2);
        Assert.False(car.exploded);
        Assert.Equal(eCarState.Slingshot, car.state);

        car.state = eCarState.Flying;
        // Thrown upwards so that it leaves the ground and comes down again as a flying car, which
        // gives a new contact.
        car.rb.Velocity = new Vector3(0, 6, 0);
        f.Seconds(2);
        Assert.True(car.exploded);
        Assert.Equal(eCarState.Collision, car.state);
        // A car can touch the ground several times while it settles; a second explosion would show
        // as a second log line.
        Assert.Single(f.H.Log.Infos, l => l.Contains(" hit the ground at "));
    }

    [Fact]
    public void A_coin_swells_over_its_spot_flies_straight_to_the_counter_and_is_paid_once_on_arrival()
    {
        using var f = new ImpactFixture();
        var spot = new Vector3(3, 2, 5);
        var cam = f.Coins.gameCamera!;
        var start = cam.WorldToScreenPoint(spot);
        f.Coins.AnimateCoin(spot, spot, 0.5f, 0.5f, 10);
        // The prewarmed coins are inactive, so the one active child is the coin just spilled.
        var coin = f.Coins.Transform.Children.Single(c => c.SceneObject.ActiveSelf).SceneObject;
        var target = f.Coins.Transform.Position;
        int frames = 0;
        // The limit of 200 frames, about three seconds, ends the loop if the coin never pays.
        while (f.Cash == 0 && frames < 200)
        {
            f.H.Step();
            frames++;
            if (!coin.Alive()) break;
            var p = coin.Transform.Position;
            // On the straight line from the spot's projection to the counter (its centre is its own spot).
            var d = new Vector2(target.X - start.X, target.Y - start.Y);
            var q = new Vector2(p.X - start.X, p.Y - start.Y);
            // The cross product divided by the line's length is the distance from the line in
            // pixels. With d = (3, 4) and q = (3, 3) it is |9 - 12| / 5 = 0.6, which would fail.
            Assert.True(MathF.Abs(d.X * q.Y - d.Y * q.X) / d.Length() < 0.5f, $"off the line at frame {frames}");
        }
        Assert.Equal(10, f.Cash);
        // Half a second of swelling and half a second of flight make 64 frames; up to 66 are
        // accepted.
        Assert.InRange(frames * f.H.FrameStep, 1f, 1f + 2 * f.H.FrameStep);
        Assert.True(coin.Alive());
        Assert.Equal(new Vector2(target.X, target.Y), new Vector2(coin.Transform.Position.X, coin.Transform.Position.Y));
        Assert.Equal(Vector3.One, coin.Transform.LocalScale);
        f.H.Step(2);
        Assert.False(coin.ActiveInHierarchy); // gone from the screen, kept for the next spill
        // Another second with the cash still at 10 shows that the landed coin does not pay again.
        f.Seconds(1);
        Assert.Equal(10, f.Cash);
    }

    [Fact]
    public void Landed_coins_are_reused_for_the_next_spill_from_a_clean_start_and_their_number_stays_at_the_most_ever_in_flight()
    {
        using var f = new ImpactFixture();
        var counter = f.Coins.Transform;
        var made = f.Coins.prewarmCoins;
        Assert.Equal(made, counter.ChildCount); // made as the counter started, hidden
        Assert.All(counter.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        var spot = new Vector3(-4, 3, 6);
        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < 5; i++) f.Coins.AnimateCoin(spot + new Vector3(i, 0, 0), spot, 0.5f, 0.5f, 10);
            // The child count staying the same shows that hidden coins were taken and none was
            // added.
            Assert.Equal(made, counter.ChildCount);
            Assert.Equal(made, f.Coins.CoinObjects);
            // The coins spilled are drawn last, as new clones would be.
            var shown = counter.Children.Where(c => c.SceneObject.ActiveSelf).ToList();
            Assert.Equal(5, shown.Count);
            // The active coins must be the last five siblings, so a reused coin has to be moved to
            // the end of its parent's children.
            Assert.Equal(shown, counter.Children.Skip(made - 5));
            foreach (var c in shown)
            {
                Assert.True(c.SceneObject.ActiveSelf);
                Assert.Equal(counter, c.Parent);
                Assert.Equal(Quaternion.Identity, c.Rotation);
                // Swelling in from nothing: one frame into a half-second delay.
                Assert.Equal(f.H.FrameStep / 0.5f, c.LocalScale.X, 4);
            }
            // A coin takes one second in all, so 1.2 s lands the whole round and hides it before
            // the next spill.
            f.Seconds(1.2f);
            Assert.Equal(0, f.Coins.coinsInFlight);
            Assert.All(counter.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        }
        Assert.Equal(4 * 5 * 10, f.Cash);
        Assert.Equal(20, f.Coins.coinsLanded);

        // More at once than ever before: only the difference is made.
        for (int i = 0; i < made + 3; i++) f.Coins.AnimateCoin(spot, spot, 0.5f, 0.5f, 10);
        // Three more than the pool holds are in flight together, so exactly three new objects are
        // added.
        Assert.Equal(made + 3, counter.ChildCount);
        f.Seconds(1.2f);
        Assert.Equal(200 + 10 * (made + 3), f.Cash);
    }
}
