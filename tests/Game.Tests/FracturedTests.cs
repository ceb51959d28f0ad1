/*
 * Checks how a building breaks into pieces and how a level is won once its buildings have no hits
 * left. Building and Piece assemble a building in code, and Town loads it as a scene of its own.
 * The first tests look at one FracturedParent: the arrays it collects on creation, the switch to
 * visible pieces and the clean-up after a hit. The later ones use WonFixture, which adds an event
 * system and a FracturedDestructiblesManager, lowers hitsToDestroy by hand and asks AllDestroyed
 * for the verdict.
 */
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

public class FracturedTests
{
    /// <summary>
    /// A building made in code the way a level scene holds one: the pieces exist as children when the
    /// building's own components are created.
    /// </summary>
    static FracturedParent Building(Scene scene, Vector3 at, int hits, params Func<SceneObject, SceneObject>[] pieces)
    {
        var root = new SceneObject("Building", scene) { Layer = GameLayers.Buildings };
        root.Transform.Position = at;
        // The pieces have to be attached before FracturedParent is added below, because it
        // collects its children on creation.
        foreach (var make in pieces)
        {
            var p = make(new SceneObject("Piece", scene) { Layer = GameLayers.Pieces });
            p.Transform.SetParent(root.Transform, false);
        }
        root.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(new Vector3(4, 8, 4));
        root.AddComponent<MeshRenderer>();
        root.AddComponent<BoxCollider>();
        var fp = root.AddComponent<FracturedParent>();
        fp.hitsToDestroy = hits;
        return fp;
    }

    /// <summary>
    /// Returns a function rather than an object, so that Building can create the piece in its own
    /// scene and then have it dressed. The flags leave out the body or renderer, or add a sphere
    /// collider, to produce the uneven pieces the tests need.
    /// </summary>
    static Func<SceneObject, SceneObject> Piece(Vector3 meshSize, Vector3 meshOffset, bool body = true, bool renderer = true, bool sphere = false) => o =>
    {
        var mesh = Mesh.CreateBox(meshSize);
        // Shifting the vertices moves the mesh away from its pivot, and the recalculated bounds
        // then have their centre at meshOffset. A fitted box has to follow that centre.
        mesh.Vertices = mesh.Vertices.Select(v => v + meshOffset).ToArray();
        mesh.RecalculateBounds();
        o.AddComponent<MeshFilter>().Mesh = mesh;
        if (renderer) o.AddComponent<MeshRenderer>().Enabled = false;
        if (body) o.AddComponent<Rigidbody>().IsKinematic = true;
        if (sphere) o.AddComponent<SphereCollider>();
        return o;
    };

    /// <summary>
    /// Loads without making the town the active scene, so objects created outside the builder do
    /// not land in it. The builder has run when this returns: tests read the building without a
    /// step in between.
    /// </summary>
    static Scene Town(GameTestHost h, Action<Scene> build)
    {
        h.Runtime.Scenes.RegisterBuilder("Town", build);
        return h.Runtime.Scenes.LoadScene("Town", makeActive: false);
    }

    [Fact]
    public void Creation_collects_the_pieces_in_child_order_and_gives_each_a_shrunken_fitted_box()
    {
        using var h = new GameTestHost();
        FracturedParent fp = null!;
        Town(h, s => fp = Building(s, new Vector3(3, 0, 10), 1,
            Piece(new Vector3(2, 1, 3.5f), new Vector3(0.5f, 0, 0), sphere: true),
            Piece(new Vector3(1, 1, 1), Vector3.Zero, body: false),
            Piece(new Vector3(0.7f, 2.1f, 1.4f), new Vector3(0, -1, 0), renderer: false)));

        var kids = fp.Transform.Children.Select(t => t.SceneObject).ToArray();
        Assert.Equal(kids, fp.Children);
        // The arrays run parallel to the children, with a null where a piece has no such
        // component, so one index means the same piece in each.
        Assert.Equal(kids.Select(k => k.GetComponent<Rigidbody>()), fp.RigidChildren);
        Assert.Equal(kids.Select(k => k.GetComponent<Renderer>()), fp.RendererChildren);
        Assert.Null(fp.RigidChildren[1]);
        Assert.Null(fp.RendererChildren[2]);
        Assert.Equal(3, fp.ColliderChildren.Length);
        Assert.Empty(kids[0].GetComponents<SphereCollider>()); // whatever collider a piece brings is replaced

        var expected = new[]
        {
            (size: new Vector3(2, 1, 3.5f), center: new Vector3(0.5f, 0, 0)),
            (size: new Vector3(1, 1, 1), center: Vector3.Zero),
            // Without a renderer there are no mesh bounds to fit: a unit box.
            (size: Vector3.One, center: Vector3.Zero),
        };
        for (int i = 0; i < 3; i++)
        {
            var box = Assert.IsType<BoxCollider>(fp.ColliderChildren[i]);
            Assert.Same(kids[i].GetComponent<Collider>(), box);
            // Each side is divided by 1.75 while the centre stays put: (2, 1, 3.5) becomes about
            // (1.14, 0.57, 2), and the unit box about 0.57 a side.
            AssertClose(expected[i].size / 1.75f, box.Size);
            AssertClose(expected[i].center, box.Center);
            Assert.True(box.Enabled);
        }
        Assert.Empty(h.Log.Errors);
    }

    static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, found {actual}");

    [Fact]
    public void Switching_to_fractured_hides_the_intact_mesh_and_shows_every_piece_once_and_for_all()
    {
        using var h = new GameTestHost();
        FracturedParent fp = null!;
        Town(h, s => fp = Building(s, Vector3.Zero, 1, Piece(Vector3.One, Vector3.Zero), Piece(Vector3.One, Vector3.Zero), Piece(Vector3.One, Vector3.Zero, renderer: false)));
        var own = fp.GetComponent<MeshRenderer>()!;
        Assert.True(own.Enabled);
        Assert.All(fp.RendererChildren.Where(r => r != null), r => Assert.False(r!.Enabled));

        fp.SwitchToFractured();
        // The second call must change nothing; a toggle would bring the intact mesh back. The
        // third piece has a null renderer entry, which the switch has to pass over.
        fp.SwitchToFractured();
        Assert.False(own.Enabled);
        Assert.All(fp.RendererChildren.Where(r => r != null), r => Assert.True(r!.Enabled));
    }

    [Fact]
    public void Clean_up_keeps_untouched_pieces_and_drops_stripped_ones_from_both_arrays_in_order()
    {
        using var h = new GameTestHost();
        FracturedParent fp = null!;
        Town(h, s => fp = Building(s, Vector3.Zero, 2, Enumerable.Range(0, 5).Select(i => Piece(Vector3.One * (1 + i), Vector3.Zero, body: i != 3)).ToArray()));
        // Copies, so the expected order survives whatever PostHitCleanup does to the arrays.
        var colliders = fp.ColliderChildren.ToArray();
        var bodies = fp.RigidChildren.ToArray();

        // Piece 3 has no body from the start but still has its collider, so a null body alone must
        // not get a piece dropped.
        fp.PostHitCleanup();
        Assert.Equal(colliders, fp.ColliderChildren);
        Assert.Equal(bodies, fp.RigidChildren);

        // What the car does with the pieces it freed, four seconds after its explosion.
        foreach (var i in new[] { 0, 2 })
        {
            SceneObject.DestroyNow(bodies[i]);
            SceneObject.DestroyNow(colliders[i]);
        }
        fp.PostHitCleanup();
        Assert.Equal(new[] { colliders[1], colliders[3], colliders[4] }, fp.ColliderChildren);
        Assert.Equal(new[] { bodies[1], bodies[3], bodies[4] }, fp.RigidChildren);
        Assert.Null(fp.RigidChildren[1]); // piece 3 never had a body: the pair stays a pair
        // Only the collider and body arrays shrink. From here on their indices no longer match
        // Children and RendererChildren: collider 0 now belongs to child 1.
        Assert.Equal(5, fp.Children.Length);
        Assert.Equal(5, fp.RendererChildren.Length);
    }

    sealed class WonFixture : IDisposable
    {
        /// <summary>
        /// A step of 1/64 s is exact in binary, so game time adds up without rounding and the
        /// replay time can be compared for equality.
        /// </summary>
        public readonly GameTestHost Host = new(frameStep: 1f / 64f);
        public readonly EventsSystem Events = new();
        public readonly FracturedDestructiblesManager Manager;
        public readonly List<float> FinalReplays = new();
        public readonly List<FracturedParent> Buildings = new();

        public WonFixture(params (Vector3 at, int hits)[] buildings)
        {
            // The order matters: the event system comes first, then the manager, then a step that
            // registers it, and only then the buildings that report to it.
            Modules.Register<EventsSystemInterface>(Events);
            Events.AddAction(EventsIds.FinalReplay, () => FinalReplays.Add(Time.GameTime));
            Manager = new SceneObject("Destructibles").AddComponent<FracturedDestructiblesManager>();
            Host.Step(); // registers before the level loads
            Town(Host, s => { foreach (var (at, hits) in buildings) Buildings.Add(Building(s, at, hits, Piece(Vector3.One, Vector3.Zero))); });
            Host.Step(); // the buildings register before their first frame
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// AllDestroyed is more than a query: the call that returns true also fixes the average point,
    /// empties the list and starts the four-second wait for FinalReplay.
    /// </summary>
    [Fact]
    public void The_hit_that_leaves_every_building_without_hits_wins_once_and_calls_the_final_replay_four_seconds_later()
    {
        using var f = new WonFixture((new Vector3(-6, 0, 20), 2), (new Vector3(4, 0, 30), 1), (new Vector3(8, 3, 40), 1));
        Assert.Same(f.Manager, Modules.Get<FracturedDestructiblesManager>());
        Assert.Equal(f.Buildings, f.Manager.fracturedParents);
        var (a, b, c) = (f.Buildings[0], f.Buildings[1], f.Buildings[2]);

        a.hitsToDestroy--; // a building with two hits: the first leaves it standing
        Assert.False(f.Manager.AllDestroyed());
        b.hitsToDestroy--;
        c.hitsToDestroy -= 3; // below zero counts as destroyed
        Assert.False(f.Manager.AllDestroyed());
        // Until the level is won, the average point stays at zero.
        Assert.Equal(Vector3.Zero, f.Manager.GetAveragePoint());
        Assert.Equal(3, f.Manager.fracturedParents.Count);

        a.hitsToDestroy--;
        var wonAt = Time.GameTime;
        Assert.True(f.Manager.AllDestroyed());
        // The mean of the three positions: X is (-6 + 4 + 8) / 3 = 2, Y is 3 / 3 = 1 and Z is 90 /
        // 3 = 30.
        Assert.Equal(new Vector3(2, 1, 30), f.Manager.GetAveragePoint());
        Assert.Empty(f.Manager.fracturedParents);

        f.Host.Host.RunSeconds(2);
        // The list is empty by now, and an empty list never counts as a win, so no second replay
        // gets scheduled.
        Assert.False(f.Manager.AllDestroyed()); // a later hit in the same level
        Assert.Empty(f.FinalReplays);
        f.Host.Host.RunSeconds(10);
        // Exactly one entry, 256 frames after the win, although ten more seconds have run.
        Assert.Equal(new[] { wonAt + 4f }, f.FinalReplays);
    }

    [Fact]
    public void A_level_without_destructibles_never_ends_by_hits_and_buildings_of_an_unloaded_town_stop_counting()
    {
        using var empty = new WonFixture();
        Assert.False(empty.Manager.AllDestroyed());
        // Modules is static, so the first fixture is shut down before the second registers its own
        // services. The using declaration disposes it again at the end of the test.
        empty.Dispose();

        using var f = new WonFixture((new Vector3(0, 0, 10), 1), (new Vector3(10, 0, 10), 1));
        // The town is left without being won: its buildings go with its scene.
        f.Host.Runtime.Scenes.UnloadSceneAsync("Town");
        // The unload is asynchronous, so a few frames pass before the next town is loaded.
        f.Host.Step(3);
        Town2(f);
        f.Host.Step();
        // The new building registered last, so Last finds it whatever the list still holds of the
        // old town.
        var fresh = f.Manager.fracturedParents.Last();
        fresh.hitsToDestroy = 0;
        Assert.True(f.Manager.AllDestroyed());
        // Only the new building counts. With the two old ones, which still had a hit left, the
        // level would not be won, and averaging them in would pull Z down to about 23.3.
        Assert.Equal(new Vector3(5, 0, 50), f.Manager.GetAveragePoint());

        static void Town2(WonFixture f)
        {
            f.Host.Runtime.Scenes.RegisterBuilder("Town2", s => Building(s, new Vector3(5, 0, 50), 1, Piece(Vector3.One, Vector3.Zero)));
            f.Host.Runtime.Scenes.LoadScene("Town2", makeActive: false);
        }
    }
}
