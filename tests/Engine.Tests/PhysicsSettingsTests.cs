/*
 * Checks how the project settings file reaches the running engine and how a broken one is
 * reported. The first two tests start a TestHost and read the results from the clock, the layer
 * names and the collision matrix. The last one skips the host and loads a file directly, so the
 * exception can be examined for file, place and problem.
 */
using System.Numerics;

namespace Slingtown.EngineTests;

public class PhysicsSettingsTests
{
    [Fact]
    public void Game_settings_name_the_layers_and_set_the_frame_loops_physics_step()
    {
        using var h = new TestHost();
        var s = PhysicsWorld.Current!.Settings;
        Assert.Equal(new Vector3(0, -9.81f, 0), s.Gravity);
        Assert.True(s.FixedDeltaTime <= 1f / 60f);
        Assert.Equal(s.FixedDeltaTime, h.Runtime.Clock.FixedDeltaTime);
        Assert.Equal(new[] { 0, 5, 9, 11 }, new[] { "Default", "UI", "Destructible", "LooseObject" }.Select(LayerMask.NameToLayer));
        // Bits 9 and 11 are set; the unknown name adds no bit and raises no error.
        Assert.Equal(512 | 2048, LayerMask.GetMask("Destructible", "LooseObject", "NoSuchLayer"));

        // Content may name layers.
        h.Write("scenes/L.json", """{ "objects": [ { "name": "b", "layer": "Destructible" } ] }""");
        // The name in the scene file must arrive on the object as the layer's number.
        Assert.Equal(9, h.Runtime.Content.BuildSceneObjects("L")[0].Layer);
    }

    [Fact]
    public void Settings_step_replaces_the_engine_default_and_pairs_are_ignored_both_ways()
    {
        // A pair may mix a layer name with a bare number, and layer 3 is accepted here without
        // having a name.
        using var h = new TestHost(projectSettings: Json(step: "0.01", ignore: """[["Props", 3]]""", layers: """{"0": "Default", "7": "Props"}"""));
        Assert.Equal(0.01f, h.Runtime.Clock.FixedDeltaTime);
        Assert.True(Physics.GetIgnoreLayerCollision(7, 3));
        Assert.True(Physics.GetIgnoreLayerCollision(3, 7));
        Assert.False(Physics.GetIgnoreLayerCollision(7, 7));
    }

    /// <summary>
    /// Each row holds the file's text, the start of the reported place and a piece of the message.
    /// Text that does not parse is placed by line, the others by JSON path. A step of 0.02 fails
    /// because it is longer than 1/60, about 0.0167.
    /// </summary>
    public static TheoryData<string?, string, string> BrokenFiles => new()
    {
        { "{ \"physics\": ", "line 1", "malformed JSON" },
        { Json(step: "0.02"), "$.physics.fixedTimestep", "at most 1/60" },
        { Json(step: "0"), "$.physics.fixedTimestep", "above 0" },
        { Json(gravity: "[0, -9.81]"), "$.physics.gravity", "[x, y, z]" },
        { """{ "physics": { "fixedTimestep": 0.01 }, "layers": {} }""", "$.physics.gravity", "missing" },
        { Json(layers: """{"0": "Default", "40": "Far"}"""), "$.layers.40", "0-31" },
        { Json(layers: """{"0": "Default", "3": "Default"}"""), "$.layers.3", "already used by layer 0" },
        { Json(ignore: """[["Default", "Nowhere"]]"""), "$.ignoreLayerCollisions[0][1]", "layer name" },
        { Json(ignore: """[[1, 2, 3]]"""), "$.ignoreLayerCollisions[0]", "pair" },
        { Json(extra: """, "substeps": 0"""), "$.physics.substeps", "1-16" },
        { Json(extra: """, "gravityScale": 2"""), "$.physics.gravityScale", "unknown key" },
    };

    [Theory, MemberData(nameof(BrokenFiles))]
    public void A_broken_settings_file_names_the_file_and_the_place(string? json, string at, string problem)
    {
        var dir = Scratch.NewPath();
        Directory.CreateDirectory(Path.Combine(dir, "settings"));
        try
        {
            if (json != null) File.WriteAllText(Path.Combine(dir, "settings", "project.json"), json);
            var e = Assert.Throws<ContentException>(() => ProjectSettings.Load(new ContentLoader(dir, new TypeCatalogue())));
            Assert.EndsWith(Path.Combine("settings", "project.json"), e.File);
            Assert.StartsWith(at, e.JsonPath);
            Assert.Contains(problem, e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Builds a valid file with chosen parts replaced. The arguments are pasted in as raw JSON, so
    /// extra must begin with a comma to follow fixedTimestep inside the physics object. The default
    /// step is 1/60 as a float, right at the allowed maximum.
    /// </summary>
    static string Json(string step = "0.016666668", string gravity = "[0, -9.81, 0]", string layers = """{"0": "Default"}""", string ignore = "[]", string extra = "") =>
        $$"""{ "physics": { "gravity": {{gravity}}, "fixedTimestep": {{step}}{{extra}} }, "layers": {{layers}}, "ignoreLayerCollisions": {{ignore}} }""";
}
