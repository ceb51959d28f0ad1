/*
 * Holds two views of the layer numbers to the same constants: the physics settings of a running
 * headless host, and the layer fields written in the town and prop JSON. The second check parses
 * the files as plain JSON and starts no runtime. Its local function Check calls itself for
 * children, passing down whether an ancestor was a prop, and raises two counters captured from the
 * test. Those counters are compared with minimums after the walk, so files that parse but hold no
 * buildings or props cannot pass unnoticed.
 */
using System.Text.Json;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

/// <summary>The layer numbers the code relies on, against the project settings and the generated towns.</summary>
public class GameLayersTests
{
    [Fact]
    public void The_project_settings_name_the_layers_and_let_only_pieces_pass_through_buildings()
    {
        using var host = new HeadlessHost(RealContent.Settings());
        // The host has to exist before this line, because the physics world is reached through a
        // static Current.
        var settings = PhysicsWorld.Current!.Settings;
        Assert.Equal(GameLayers.BuildingsName, settings.LayerToName(GameLayers.Buildings));
        Assert.Equal(GameLayers.PiecesName, settings.LayerToName(GameLayers.Pieces));
        Assert.Equal(GameLayers.PropsName, settings.LayerToName(GameLayers.Props));

        // Ground (0) and the three game layers: every pair collides but a piece with a building shell.
        int[] layers = [0, GameLayers.Buildings, GameLayers.Pieces, GameLayers.Props];
        // Both orders of a pair are visited, 16 in all, so a matrix set in one direction only also
        // fails.
        foreach (var a in layers)
            foreach (var b in layers)
            {
                var passes = (a, b) is (GameLayers.Buildings, GameLayers.Pieces) or (GameLayers.Pieces, GameLayers.Buildings);
                Assert.True(settings.LayersCollide(a, b) != passes, $"layers {a} and {b}: {(passes ? "collide" : "pass through each other")}");
            }
    }

    [Fact]
    public void The_towns_put_buildings_their_pieces_and_props_on_the_game_layers()
    {
        var files = Directory.GetFiles(Repo.File("content/scenes"), "Town*.json")
            .Concat(Directory.GetFiles(Repo.File("content/templates/props"), "*.json")).ToList();
        // A floor of 27 files keeps a moved or emptied folder from turning the loop below into a
        // check of nothing.
        Assert.True(files.Count >= 12 + 15);
        int buildings = 0, props = 0;
        foreach (var file in files)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            // A file with an "objects" list gives several roots; one without it is itself a single
            // root object.
            var objects = root.TryGetProperty("objects", out var list) ? list.EnumerateArray().ToList() : [root];
            foreach (var o in objects) Check(o, Path.GetFileName(file), underProp: false);
        }
        Assert.True(buildings >= 12, $"{buildings} buildings");
        Assert.True(props >= 10, $"{props} props");

        void Check(JsonElement o, string where, bool underProp)
        {
            var name = o.TryGetProperty("name", out var n) ? n.GetString() : "?";
            var at = where + ": " + name;
            // A missing layer counts as 0, the ground layer.
            var layer = o.TryGetProperty("layer", out var l) ? l.GetInt32() : 0;
            var types = o.TryGetProperty("components", out var cs) ? cs.EnumerateArray().Select(c => c.GetProperty("type").GetString()).ToList() : [];
            if (types.Contains(nameof(BuildingGenerator)))
            {
                buildings++;
                Assert.True(layer == GameLayers.Buildings, $"{at} is a building on layer {layer}");
                var generator = cs.EnumerateArray().First(c => c.GetProperty("type").GetString() == nameof(BuildingGenerator));
                // A building that names no piece layer reads as -1 and fails with that number in
                // the message.
                var pieces = generator.TryGetProperty("pieceLayer", out var p) ? p.GetInt32() : -1;
                Assert.True(pieces == GameLayers.Pieces, $"{at} breaks into pieces on layer {pieces}");
            }
            else Assert.True(layer != GameLayers.Buildings, $"{at} is on the buildings' layer without being a building");
            // Being a prop is inherited: a child with a collider under a LooseObject must be on
            // the props layer too, while a child without one may stay on layer 0.
            var prop = underProp || types.Contains(nameof(LooseObject));
            if (types.Contains(nameof(LooseObject))) props++;
            // The ground blast finds a prop by its colliders on the props layer.
            if (prop && types.Any(t => t!.EndsWith("Collider", StringComparison.Ordinal)))
                Assert.True(layer == GameLayers.Props, $"{at} is part of a prop with a collider on layer {layer}");
            if (!prop) Assert.True(layer != GameLayers.Props, $"{at} is on the props' layer without being a prop");
            Assert.True(layer != GameLayers.Pieces, $"{at} is on the pieces' layer");
            if (o.TryGetProperty("children", out var children))
                foreach (var c in children.EnumerateArray()) Check(c, where, prop);
        }
    }
}
