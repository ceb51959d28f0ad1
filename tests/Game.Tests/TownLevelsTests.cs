using System.Diagnostics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;
using Xunit.Abstractions;

namespace Slingtown.Game.Tests;

/// <summary>The real towns, loaded one after the other the way a run of the game goes through them.</summary>
[Collection(AloneCollection.Name)]
public class TownLevelsTests(ITestOutputHelper output)
{
    static HeadlessHost NewHost() => new(RealContent.Settings(), 1f / 60f);

    static IEnumerable<SceneObject> AllObjects(EngineRuntime rt) =>
        rt.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).SelectMany(r => r.SelfAndDescendants());

    /// <summary>Runs a scene operation to its end one frame at a time; returns the longest frame in milliseconds.</summary>
    static double Run(HeadlessHost host, SceneOperation op)
    {
        double longest = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < 10000 && !op.IsDone; i++)
        {
            sw.Restart();
            host.Step();
            longest = Math.Max(longest, sw.Elapsed.TotalMilliseconds);
        }
        Assert.True(op.IsDone, $"scene operation on {op.SceneName} never finished");
        Assert.Null(op.Error);
        return longest;
    }

    [Fact]
    public void Every_level_loads_with_pieces_above_the_ground_and_unloads_without_leaving_anything()
    {
        using var host = NewHost();
        var rt = host.Runtime;
        var levels = Directory.GetFiles(Repo.File("content/data/levels"), "Level*.json").Order(StringComparer.Ordinal)
            .Select(f => "data/levels/" + Path.GetFileNameWithoutExtension(f)).ToList();
        Assert.True(levels.Count >= 12);
        rt.Scenes.RegisterBuilder("Holder", s => new SceneObject("Holder", s));
        rt.Scenes.LoadScene("Holder");
        host.Step();

        int? baseObjects = null, baseBodies = null;
        long baseMemory = 0;
        var physics = PhysicsWorld.Current!;
        int previousPieces = -1;
        var run = levels.Concat(levels.Take(1)).ToList();
        // As the loading sequence does: the next level's buildings start building before the previous level unloads.
        LevelDescription Level(int k) => rt.Content.LoadAsset<LevelDescription>(run[k]);
        BuildingPreloader.Start(rt.Content, Level(0).scenes.Select(s => s.sceneName));
        for (int k = 0; k < run.Count; k++)
        {
            var path = run[k];
            var level = Level(k);
            Assert.NotEmpty(level.scenes);
            Assert.InRange(level.slingshotDistance, 20, 80);
            var sw = Stopwatch.StartNew();
            double longest = 0;
            foreach (var scene in level.scenes) longest = Math.Max(longest, Run(host, rt.Scenes.LoadSceneAsync(scene.sceneName)));
            var loadMs = sw.Elapsed.TotalMilliseconds;
            host.Step(30); // the town starts and settles

            var buildings = level.scenes.SelectMany(s => rt.Scenes.GetScene(s.sceneName)!.FindComponents<FracturedParent>()).ToList();
            Assert.NotEmpty(buildings);
            Assert.All(buildings, b =>
            {
                Assert.Equal(GameLayers.Buildings, b.SceneObject.Layer);
                Assert.InRange(b.Children.Length, 20, 200);
                Assert.All(b.Children, c => Assert.Equal(GameLayers.Pieces, c.Layer));
            });
            var pieces = buildings.Sum(b => b.Children.Length);
            foreach (var o in AllObjects(rt))
            {
                Assert.True(o.Transform.Position.Y >= -0.01f, $"{o.Name} in {path} stands below the ground at {o.Transform.Position}");
                var r = o.GetComponent<MeshRenderer>();
                if (r != null && r.Enabled && r.Mesh != null && o.Transform.Parent?.SceneObject.GetComponent<FracturedParent>() == null)
                    Assert.True(r.WorldBounds.Min.Y >= -0.05f, $"{o.Name} in {path} reaches below the ground ({r.WorldBounds.Min.Y})");
            }
            Assert.All(rt.Scenes.GetScene(level.scenes[0].sceneName)!.FindComponents<Collider>()
                .Where(c => c.SceneObject.Layer == GameLayers.Props), c =>
                {
                    // The car throws whatever its ground blast finds on the props layer.
                    Assert.NotNull(c.GetComponentInParent<LooseObject>());
                    Assert.True(c.GetComponentInParent<Rigidbody>()!.IsKinematic);
                });
            output.WriteLine($"{path}: {buildings.Count} buildings, {pieces} pieces, {AllObjects(rt).Count()} objects; loaded in {loadMs:0} ms, longest frame {longest:0} ms");
            if (path != levels[0] || previousPieces < 0) Assert.True(pieces >= previousPieces * 0.8, "towns grow from level to level");
            previousPieces = pieces;

            var next = k + 1 < run.Count ? Level(k + 1) : null;
            if (next != null && next != level)
            {
                // The game's loading frames give the worker its time; here the frames are instant, so wait for it.
                var preload = BuildingPreloader.Start(rt.Content, next.scenes.Select(s => s.sceneName));
                SpinWait.SpinUntil(() => preload.IsCompleted);
            }
            foreach (var scene in level.scenes) Run(host, rt.Scenes.UnloadSceneAsync(scene.sceneName));
            host.Step(2);
            // The renderer list lets go of destroyed renderers when it is next read (every drawn frame in the game).
            _ = rt.GetSubsystem<RenderSystem>()?.MeshRendererCount;
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            var objects = AllObjects(rt).Count();
            var memory = GC.GetTotalMemory(true);
            Assert.Equal(0, FracturedBuilding.LiveCount);
            baseObjects ??= objects; baseBodies ??= physics.BodyCount;
            if (baseMemory == 0) baseMemory = memory;
            Assert.Equal(baseObjects, objects);
            Assert.Equal(baseBodies, physics.BodyCount);
            output.WriteLine($"  after unloading: {objects} objects, {physics.BodyCount} bodies, {memory / 1048576.0:0.0} MB");
            // Templates and materials stay cached once used; a town's own objects and meshes must not.
            Assert.True(memory < baseMemory + 24L * 1048576, $"memory after unloading {path}: {memory / 1048576} MB, first unload {baseMemory / 1048576} MB");
        }
    }
}
