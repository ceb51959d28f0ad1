/*
 * Tests how JSON content becomes live scene objects, how templates are cloned, what errors broken
 * content gives, and how scenes load and unload over several frames. Most tests write small files
 * into a TestHost's content folder and load them through its scene manager or content loader.
 * Holder, Point and Tuning are the types those files fill in, so their field names are part of the
 * JSON and of the expected error texts. The lifecycle tests read the call list of Recorder, which
 * they clear before use.
 */
using System.Numerics;

namespace Slingtown.EngineTests;

/// <summary>
/// The names and their order appear in the error expected for a bad value, "expected one of Calm,
/// Angry (Mood)".
/// </summary>
public enum Mood { Calm, Angry }

/// <summary>
/// Carries a field for each kind of value under test: numbers, text, an enum, vectors, colours,
/// lists, references, assets and a nested object. Renaming a field breaks the JSON that sets it by
/// name.
/// </summary>
public sealed class Holder : Component
{
    public int count;
    public float speed;
    public string label = "";
    public Mood mood;
    public Vector3 offset;
    public Color tint;
    public List<int> numbers = new();
    public SceneObject? target;
    public Holder? peer;
    public List<SceneObject> items = new();
    /// <summary>
    /// Has the same type as target, so the JSON form decides the meaning: a { "ref": id } points at
    /// an object in the scene, while a plain string is the path of a template.
    /// </summary>
    public SceneObject? prefab;
    public Tuning? tuning;
    public Curve? curve;
    /// <summary>
    /// A plain class rather than an asset, so it is written inline in the JSON and each clone gets
    /// its own copy.
    /// </summary>
    public Point where = new();
    /// <summary>
    /// The attribute keeps the field out of content and cloning: JSON that sets it is refused as an
    /// unknown field, and a clone starts at 0 even when its source holds 42.
    /// </summary>
    [RuntimeState] public int runtimeOnly;
}

public sealed class Point
{
    public float x;
    public float y;
}

/// <summary>
/// Lives in a file of its own, whose "type" names this class, and is referred to by path. Clones
/// share the one instance instead of copying it.
/// </summary>
public sealed class Tuning : DataAsset
{
    public float power;
    public Tuning? next;
}

public class ContentTests
{
    [Fact]
    public void Scene_fields_bind_by_name_with_internal_references_templates_and_assets()
    {
        using var h = new TestHost();
        h.Write("data/tuning.json", """{ "type": "Tuning", "power": 2.5 }""");
        h.Write("templates/Crate.json", """{ "name": "Crate", "scale": 2, "components": [ { "type": "Holder", "count": 7 } ] }""");
        // A refers to B, which comes later in the file and is inactive, so references can only be
        // resolved once the objects exist, and being inactive must not hide an object from them.
        h.Write("scenes/S.json", """
            { "objects": [
              { "name": "A", "id": "a", "position": [1, 2, 3], "rotation": [0, 90, 0],
                "components": [ { "type": "Holder", "id": "ha", "count": 3, "speed": 1.5, "label": "hi", "mood": "Angry",
                                  "offset": [1, 0, -1], "tint": "#FF000080", "numbers": [1, 2], "target": { "ref": "b" },
                                  "peer": { "ref": "b" }, "items": [ { "ref": "a" }, { "ref": "b" } ], "prefab": "templates/Crate",
                                  "tuning": "data/tuning", "curve": { "keys": [[0, 0], [1, 10]] }, "where": { "x": 4 } } ] },
              { "name": "B", "id": "b", "active": false, "layer": 9, "components": [ { "type": "Holder", "label": "b" } ],
                "children": [ { "template": "templates/Crate", "name": "Inner", "position": [0, 1, 0] } ] } ] }
            """);
        var scene = h.Runtime.Scenes.LoadScene("S");
        var a = scene.RootObjects[0]; var b = scene.RootObjects[1];
        var ha = a.GetComponent<Holder>()!;
        Assert.Equal((3, 1.5f, "hi", Mood.Angry), (ha.count, ha.speed, ha.label, ha.mood));
        Assert.Equal(new Vector3(1, 0, -1), ha.offset);
        // The last two hex digits are the alpha: 80 is 128 of 255, about 0.502.
        Assert.Equal(128 / 255f, ha.tint.A, 3);
        Assert.Equal(new[] { 1, 2 }, ha.numbers);
        Assert.Same(b, ha.target);
        // The reference names the object B, not a component; as the field's type is Holder, it
        // resolves to the Holder on that object.
        Assert.Same(b.GetComponent<Holder>(), ha.peer);
        Assert.Equal(new[] { a, b }, ha.items);
        Assert.Equal(7, ha.prefab!.GetComponent<Holder>()!.count);
        Assert.Null(ha.prefab.Scene); // templates live outside scenes
        Assert.Equal(2.5f, ha.tuning!.power);
        // Halfway between the keys (0, 0) and (1, 10) the curve gives 5.
        Assert.Equal(5f, ha.curve!.Evaluate(0.5f), 3);
        Assert.Equal(4f, ha.where.x);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        // Rotation is given in degrees: a quarter turn about y brings Forward onto +X. The
        // distance check allows for rounding in the quaternion.
        Assert.True(Vector3.Distance(Vector3.UnitX, a.Transform.Forward) < 1e-5f);
        Assert.False(b.ActiveSelf);
        Assert.Equal(9, b.Layer);
        var inner = b.Transform.GetChild(0).SceneObject;
        // The scene's entry replaces the template's name, while the scale and the Holder come from
        // the template; a single number for scale applies to all three axes.
        Assert.Equal(("Inner", new Vector3(2)), (inner.Name, inner.Transform.LocalScale));
        Assert.Equal(7, inner.GetComponent<Holder>()!.count);
    }

    [Fact]
    public void Cloning_a_template_remaps_internal_references_and_shares_outside_ones()
    {
        using var h = new TestHost();
        var outside = new SceneObject("outside");
        var tuning = new Tuning();
        // Detached objects belong to no scene and are not active, so this pair stands in for a
        // loaded template without needing a file.
        var root = SceneObject.CreateDetached("Car");
        var child = SceneObject.CreateDetached("Wheel");
        child.Transform.SetParent(root.Transform, false);
        var hr = root.AddComponent<Holder>();
        var hc = child.AddComponent<Holder>();
        // The list holds one object from inside the cloned tree and one from outside it, so a
        // single field shows both rules: root becomes the clone, and outside stays the same
        // object.
        hr.target = child; hr.peer = hc; hr.items = new List<SceneObject> { root, outside }; hr.tuning = tuning;
        hr.numbers = new List<int> { 5 }; hr.where = new Point { x = 1 }; hr.runtimeOnly = 42;

        var clone = SceneObject.Instantiate(root, new Vector3(0, 5, 0), Quaternion.Identity);
        var cr = clone.GetComponent<Holder>()!;
        var cw = clone.Transform.GetChild(0).SceneObject;
        Assert.NotSame(root, clone);
        Assert.Same(cw, cr.target);
        Assert.Same(cw.GetComponent<Holder>(), cr.peer);
        Assert.Equal(new[] { clone, outside }, cr.items);
        Assert.Same(tuning, cr.tuning);
        // Lists and nested objects must be new instances, or a change to one clone would show in
        // the template and in the other clones.
        Assert.NotSame(hr.numbers, cr.numbers);
        Assert.NotSame(hr.where, cr.where);
        Assert.Equal(1, cr.where.x);
        Assert.Equal(0, cr.runtimeOnly);
        Assert.Equal(new Vector3(0, 5, 0), clone.Transform.Position);
        Assert.True(clone.ActiveInHierarchy);
        Assert.False(root.ActiveInHierarchy);
        // Instantiating a component clones the whole object it sits on and returns the matching
        // component of the copy, with its references remapped as before.
        var again = SceneObject.Instantiate(hr);
        Assert.NotSame(hr, again);
        Assert.Same(again.SceneObject.Transform.GetChild(0).SceneObject, again.target);
    }

    [Fact]
    public void A_disabled_component_clones_from_a_template_and_from_a_live_object_and_stays_disabled()
    {
        using var h = new TestHost();
        // The call list is static and may still hold entries from an earlier test.
        Recorder.Calls.Clear();
        h.Write("templates/Flame.json", """{ "name": "Flame", "components": [ { "type": "Recorder", "tag": "t", "enabled": false } ] }""");
        var template = h.Runtime.Content.LoadTemplate("templates/Flame");
        var live = new SceneObject("Live");
        var off = live.AddComponent<Recorder>();
        off.tag = "l";
        off.Enabled = false;

        var fromTemplate = SceneObject.Instantiate(template);
        var fromLive = SceneObject.Instantiate(live);
        // Clears what was recorded while the objects were set up, such as calls from the live
        // component before it was disabled, so the check below sees just the two frames.
        Recorder.Calls.Clear();
        h.Step(2);
        Assert.False(fromTemplate.GetComponent<Recorder>()!.Enabled);
        Assert.False(fromLive.GetComponent<Recorder>()!.Enabled);
        Assert.DoesNotContain(Recorder.Calls, c => c.EndsWith(":frame") || c.EndsWith(":activate"));
        // Enabling the clone shows that it was merely switched off and that it kept its tag "l".
        fromLive.GetComponent<Recorder>()!.Enabled = true;
        h.Step();
        Assert.Contains("l:frame", Recorder.Calls);
    }

    /// <summary>
    /// Each row is the scene's JSON, the location the error must give and a part of its problem
    /// text. Locations are paths from the root "$", as in $.objects[0].components[0].type; text
    /// that does not parse has no such path, so the first row expects the file name there.
    /// </summary>
    public static TheoryData<string, string, string> BadScenes => new()
    {
        { "{ \"objects\": [ { \"name\": \"A\", ", "S.json", "malformed JSON" },
        { """{ "objects": [ { "components": [ { "type": "Nope" } ] } ] }""", "$.objects[0].components[0].type", "unknown type 'Nope'" },
        { """{ "objects": [ { "components": [ { "type": "Holder", "cout": 1 } ] } ] }""", "$.objects[0].components[0].cout", "unknown field 'cout' on Holder" },
        { """{ "objects": [ { "components": [ { "type": "Holder", "count": "three" } ] } ] }""", "$.objects[0].components[0].count", "expected a whole number, found text \"three\"" },
        { """{ "objects": [ { "components": [ { "type": "Holder", "mood": "Sad" } ] } ] }""", "$.objects[0].components[0].mood", "expected one of Calm, Angry (Mood)" },
        { """{ "objects": [ { "components": [ { "type": "Holder", "target": { "ref": "ghost" } } ] } ] }""", "$.objects[0].components[0].target", "dangling reference 'ghost'" },
        { """{ "objects": [ { "components": [ { "type": "Holder", "prefab": "templates/Missing" } ] } ] }""", "$.objects[0].components[0].prefab", "missing file" },
        { """{ "objects": [ { "components": [ { "type": "Holder", "runtimeOnly": 1 } ] } ] }""", "$.objects[0].components[0].runtimeOnly", "unknown field 'runtimeOnly'" },
        { """{ "objects": [ { "nam": "A" } ] }""", "$.objects[0].nam", "unknown object key 'nam'" },
        { """{ "objects": [ { "components": [ { "type": "Holder", "offset": [1, 2] } ] } ] }""", "$.objects[0].components[0].offset", "expected an array of 3 numbers" },
        { """{ "objects": [ { "components": [ { "type": "Holder", "count": 1, "count": 2 } ] } ] }""", "$.objects[0].components[0].count", "the key 'count' is given twice" },
        { """{ "objects": [ { "name": "A", "children": [ { "name": "B", "name": "C" } ] } ] }""", "$.objects[0].children[0].name", "the key 'name' is given twice" },
        { """{ "objects": [], "objects": [ { "name": "A" } ] }""", "$.objects", "the key 'objects' is given twice" },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void Broken_content_names_the_file_the_location_and_what_was_expected(string json, string location, string problem)
    {
        using var h = new TestHost();
        h.Write("scenes/S.json", json);
        var e = Assert.Throws<ContentException>(() => h.Runtime.Scenes.LoadScene("S"));
        Assert.Contains("S.json", e.Message);
        Assert.Contains(location, e.Message);
        Assert.Contains(problem, e.Message);
    }

    [SkippableFact]
    public void A_pipe_or_a_folder_in_place_of_a_content_file_is_reported_naming_it_and_never_waited_on()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes as Linux has them");
        using var h = new TestHost();
        h.Write("scenes/Start.json", """{ "objects": [] }""");
        SafeFilesReadTests.MakeFifo(Path.Combine(h.ContentDir, "scenes", "Pipe.json"));
        Directory.CreateDirectory(Path.Combine(h.ContentDir, "scenes", "Folder.json"));
        foreach (var (scene, problem) in new[] { ("Pipe", "is a named pipe (FIFO), not a regular file"), ("Folder", "is a folder, not a file") })
        {
            // Opening a pipe that nobody writes to can block for good, so the load runs in a task
            // of its own and a hang becomes a failed assertion after 10 s.
            var load = Task.Run(() => h.Runtime.Content.BuildSceneObjects(scene));
            // Wait rethrows the load's expected failure as an AggregateException, which is dropped
            // here because the next line reads it from the task. A failed assertion has another
            // type and still gets through.
            try { Assert.True(load.Wait(TimeSpan.FromSeconds(10)), "still reading after 10 s"); } catch (AggregateException) { }
            var e = Assert.IsType<ContentException>(load.Exception?.InnerException);
            Assert.Contains(scene + ".json", e.Message);
            Assert.Contains("the file " + problem, e.Message);
        }
    }

    [Fact]
    public void A_missing_scene_and_a_path_leaving_the_content_folder_are_reported()
    {
        using var h = new TestHost();
        Assert.Contains("file not found", Assert.Throws<ContentException>(() => h.Runtime.Scenes.LoadScene("Nowhere")).Message);
        // The path is refused for its form, with a message other than "file not found", so the
        // error does not depend on whether such a file exists.
        Assert.Contains("bad content path '../outside'", Assert.Throws<ContentException>(() => h.Runtime.Content.LoadTemplate("../outside")).Message);
    }

    [Theory]
    [InlineData("/")]
    [InlineData("//")]
    public void A_content_root_typed_with_a_trailing_separator_reads_the_same_files(string trailing)
    {
        using var h = new TestHost();
        h.Write("templates/Crate.json", """{ "name": "Crate" }""");
        var loader = new ContentLoader(h.ContentDir + trailing, h.Runtime.Content.Types);
        // The loader drops the trailing separators from its root, so paths built from it match
        // those of a root typed without them.
        Assert.Equal(h.ContentDir, loader.Root);
        Assert.Equal("Crate", loader.LoadTemplate("templates/Crate").Name);
    }

    [Fact]
    public void Scenes_load_and_unload_additively_over_frames_with_progress()
    {
        using var h = new TestHost();
        h.Write("scenes/Start.json", """{ "objects": [ { "name": "keep" } ] }""");
        h.Write("scenes/Town.json", """{ "objects": [ { "name": "house1" }, { "name": "house2" }, { "name": "house3" } ] }""");
        // With one root a frame, the three houses cannot all arrive in one step, which gives the
        // loop several progress values to compare.
        h.Runtime.Scenes.RootsPerFrame = 1;
        var start = h.Runtime.Scenes.LoadScene("Start");
        var op = h.Runtime.Scenes.LoadSceneAsync("Town");
        var progress = new List<float>();
        while (!op.IsDone) { h.Step(); progress.Add(op.Progress); }
        Assert.True(progress.Count >= 4);
        // Equal to its own sorted copy means that progress did not go back at any step; repeated
        // values are allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
        // The load is additive: Start stays the active scene while Town comes in beside it.
        Assert.Same(start, h.Runtime.Scenes.ActiveScene);
        Assert.Equal(new[] { "house1", "house2", "house3" }, op.Scene!.RootObjects.Select(o => o.Name));
        // Keeps hold of the houses in a list of its own, so they can still be examined after their
        // scene is gone.
        var houses = op.Scene.RootObjects.ToList();

        var un = h.Runtime.Scenes.UnloadSceneAsync("Town");
        h.Step(5);
        Assert.True(un.IsDone);
        Assert.All(houses, o => Assert.True(o.IsDestroyed));
        Assert.Null(h.Runtime.Scenes.GetScene("Town"));
        Assert.False(start.RootObjects[0].IsDestroyed);
    }

    [Fact]
    public void A_large_scene_is_built_bound_and_activated_in_slices_with_what_must_run_first_first()
    {
        using var h = new TestHost();
        Recorder.Calls.Clear();
        static string Piece(int i) => "{ \"name\": \"p" + i + "\", \"components\": [ { \"type\": \"Recorder\", \"tag\": \"p\" } ] }";
        // Building 9, the last in the file, carries the First component, so creation in plain file
        // order would reach it after the pieces of the other nine.
        static string Building(int b) => "{ \"name\": \"b" + b + "\", \"components\": [" + (b == 9 ? "{ \"type\": \"First\" }" : "") +
            "], \"children\": [" + string.Join(", ", Enumerable.Range(0, 20).Select(Piece)) + "] }";
        h.Write("scenes/Town.json", "{ \"objects\": [" + string.Join(", ", Enumerable.Range(0, 10).Select(Building)) + "] }");
        // Each building is 21 objects, itself and 20 pieces, so the whole scene of 210 is well
        // over one frame's allowance.
        h.Runtime.Scenes.ObjectsPerFrame = 50;
        var op = h.Runtime.Scenes.LoadSceneAsync("Town");
        var activatedPerFrame = new List<int>();
        int seen = 0;
        while (!op.IsDone)
        {
            h.Step();
            // The count runs over the whole load, so the previous total is taken off to get this
            // frame's share.
            int now = Recorder.Calls.Count(c => c == "p:activate");
            activatedPerFrame.Add(now - seen);
            seen = now;
        }
        Assert.Equal(200, seen);
        Assert.True(activatedPerFrame.Count(n => n > 0) >= 3, string.Join(",", activatedPerFrame));
        // Two buildings make 42 objects, still under the 50 allowed, so a third may begin and be
        // finished whole: 63 objects, 60 of them pieces.
        Assert.True(activatedPerFrame.Max() <= 60, string.Join(",", activatedPerFrame)); // three buildings of 20 a frame
        Assert.Equal("first:create", Recorder.Calls.First(c => c.EndsWith(":create")));
        // Creating First ahead of the rest must not reorder the scene: its roots stay in file
        // order, b0 to b9.
        Assert.Equal(Enumerable.Range(0, 10).Select(b => "b" + b), op.Scene!.RootObjects.Select(o => o.Name));
    }
}
