/*
 * Runs the game as a child process with one thing wrong at a time and checks how it refuses to
 * start. Two tables feed two theories: bad command lines, and damage to one file in a private copy
 * of the content folder. Both expect exit code 2, a message holding the row's fragment, and no
 * sign of the bootstrap in the standard output. The rows hold placeholders such as {tmp} and {ff},
 * which only the theory reading that table fills in.
 */
using System.Text;

namespace Slingtown.EndToEnd.Tests;

/// <summary>Every option given a wrong value, and every kind of broken content, through the executable: one clear line, exit code 2.</summary>
public class BadInputTests
{
    /// <summary>
    /// Each row is the arguments and a fragment of the first error line. {tmp} becomes a fresh
    /// folder and {file} an ordinary file inside it, so {tmp}/none does not exist and {file}/shots
    /// cannot be made, its parent being no folder.
    /// </summary>
    public static TheoryData<string[], string> BadOptions => new()
    {
        { ["--headless", "--frames", "-1"], "--frames must be 0 or more" },
        { ["--headless", "--seed", "x"], "Cannot parse argument 'x' for option '--seed'" },
        { ["--headless", "--seed", "99999999999"], "for option '--seed'" },
        { ["--headless", "--content", "{tmp}/none"], "content folder not found" },
        { ["--headless", "--content", "{file}"], "content folder not found" },
        { ["--screenshot", "{tmp}/a.png", "--screenshot-frame", "0"], "--screenshot-frame must be 1 or more, got 0" },
        { ["--headless", "--screenshot-frame", "x"], "for option '--screenshot-frame'" },
        { ["--window", "10x10"], "--window expects WIDTHxHEIGHT such as 1280x720, got '10x10'" },
        { ["--window", "100000x100"], "got '100000x100'" },
        { ["--fullscreen=maybe"], "Unrecognized command or argument 'maybe'" },
        { ["--headless=maybe"], "Unrecognized command or argument 'maybe'" },
        { ["--headless", "--scene", "NoSuch"], "no scene named 'NoSuch'; the scenes are: " },
        { ["--headless", "--autoplay", "--levels", "-1"], "--levels must be 0 or more" },
        { ["--headless", "--autoplay", "--levels", "x"], "for option '--levels'" },
        { ["--headless", "--levels", "3"], "--levels goes with --autoplay" },
        { ["--headless", "--tour", "{tmp}/t"], "--tour takes screenshots: it needs a window" },
        { ["--tour", "{file}"], "is a file, not a folder" },
        { ["--autoplay", "--autoplay-shots", "{file}/shots"], "cannot create the folder" },
        { ["--headless", "--autoplay", "--autoplay-shots", "{tmp}/s"], "--autoplay-shots takes screenshots: it needs a window" },
        { ["--autoplay-shots", "{tmp}/s"], "--autoplay-shots goes with --autoplay" },
        { ["--headless", "--msaa", "maybe"], "--msaa expects on, off or auto, got 'maybe'" },
        { ["--demo=2"], "Unrecognized command or argument '2'" },
        { ["--headless", "--soak=x"], "Unrecognized command or argument 'x'" },
        { ["--headless", "--deterministic", "x"], "Unrecognized command or argument 'x'" },
    };

    [Theory, MemberData(nameof(BadOptions))]
    public void An_option_with_a_wrong_value_stops_the_game_before_it_starts_with_one_line(string[] args, string problem)
    {
        var tmp = GameProcess.TempDir();
        var file = Path.Combine(tmp, "plain");
        File.WriteAllText(file, "x");
        // A row without its own --frames gets --frames 5, so a game that accepts the option after
        // all still ends by itself: --window 10x10 runs as --window 10x10 --frames 5, plus a data
        // folder of its own.
        var all = args.Select(a => a.Replace("{file}", file).Replace("{tmp}", tmp)).Concat(args.Contains("--frames") ? [] : ["--frames", "5"]).Concat(["--data-dir", GameProcess.TempDir()]).ToArray();
        var (code, stdout, stderr) = GameProcess.Run(all);
        Assert.Equal(2, code);
        var first = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Assert.StartsWith("error: ", first);
        Assert.Contains(problem, first);
        Assert.DoesNotContain("Bootstrap", stdout);
    }

    /// <summary>
    /// Each row is a file under the content folder, the text to put there (null deletes the file)
    /// and a fragment of the message. Places count from 1: in the first row byte 47 is the } that
    /// comes while the components list is still open, and in the second byte 28 is the bad byte
    /// itself, right after the A.
    /// </summary>
    public static TheoryData<string, string, string> BadContent => new()
    {
        { "scenes/Broken.json", """{ "objects": [ { "name": "A", "components": [ } ] }""", "scenes/Broken.json: at line 1, byte 47: malformed JSON" },
        { "scenes/Broken.json", "{ \"objects\": [ { \"name\": \"A{ff}\" } ] }", "scenes/Broken.json: at line 1, byte 28: the file is not UTF-8 text" },
        { "scenes/Broken.json", "", "scenes/Broken.json: at line 1, byte 1: malformed JSON" },
        { "scenes/Broken.json", """{ "objects": [ { "components": [ { "type": "NoSuchThing" } ] } ] }""", "scenes/Broken.json: at $.objects[0].components[0].type: unknown type 'NoSuchThing'" },
        { "scenes/Broken.json", """{ "objects": [ { "components": [ { "type": "Bootstrap", "noSuchField": 1 } ] } ] }""", "scenes/Broken.json: at $.objects[0].components[0].noSuchField: unknown field 'noSuchField' on Bootstrap" },
        { "scenes/Broken.json", """{ "objects": [ { "template": "templates/NoSuch" } ] }""", "scenes/Broken.json: at $.objects[0].template: missing file" },
        { "scenes/Broken.json", """{ "objects": [ { "template": "../../etc/passwd" } ] }""", "scenes/Broken.json: at $.objects[0].template: bad content path '../../etc/passwd'" },
        { "scenes/Broken.json", """{ "objects": [ { "components": [ { "type": "LevelsManager", "loadingProgressDisplay": { "ref": "nope" } } ] } ] }""", "dangling reference 'nope'" },
        { "scenes/Broken.json", """{ "objects": [ { "components": [ { "type": "LevelsManager", "levels": ["data/upgrades/SlingshotCosts"] } ] } ] }""", "at $.objects[0].components[0].levels[0]: expected a LevelDescription at data/upgrades/SlingshotCosts, found a ScriptableFloatArray" },
        { "templates/Coin.json", """{ "name": "Coin", "children": [ { "template": "templates/Coin" } ] }""", "template templates/Coin refers to itself" },
        { "data/levels/Level01.json", """{ "type": "NoSuchAsset" }""", "data/levels/Level01.json: at $.type: " },
        { "scenes/Start.json", null!, "scenes/Start.json: at $: file not found" },
    };

    [Theory, MemberData(nameof(BadContent))]
    public void Broken_content_of_each_kind_is_named_with_its_place_and_the_game_exits_with_code_2(string file, string? json, string problem)
    {
        var content = GameProcess.TempDir();
        var data = GameProcess.TempDir();
        var real = Path.Combine(AppContext.BaseDirectory, "content");
        // Folders come first because File.Copy does not create them. The whole tree is copied so
        // that the row's file is the one thing changed, and the real content stays intact for
        // tests running alongside.
        foreach (var d in Directory.GetDirectories(real, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(real, content));
        foreach (var f in Directory.GetFiles(real, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(real, content), true);
        var path = Path.Combine(content, file);
        if (json == null) File.Delete(path);
        else
        {
            // No C# string encodes to the byte 0xFF in UTF-8, so {ff} travels as the character
            // U+0001, which encodes to the single byte 1, and the loop turns that into 0xFF. A row
            // must not use U+0001 for anything else.
            var bytes = Encoding.UTF8.GetBytes(json.Replace("{ff}", "\u0001"));
            for (int i = 0; i < bytes.Length; i++) if (bytes[i] == 1) bytes[i] = 0xFF;
            File.WriteAllBytes(path, bytes);
        }
        // No scene is named here, so the scenes/Broken.json rows pass only if the game also checks
        // scenes it was not asked to open.
        var (code, stdout, stderr) = GameProcess.Run("--headless", "--frames", "30", "--content", content, "--data-dir", data);
        Assert.Equal(2, code);
        Assert.Contains(problem, stderr);
        Assert.Contains("[error] ", stderr);
        Assert.DoesNotContain("Bootstrap - awake", stdout);
        // Only the log and the lock file may be left behind: any other file would mean that the
        // refused start had saved something.
        Assert.DoesNotContain(Directory.GetFiles(data).Select(Path.GetFileName), n => n is not ("slingtown.log" or ".lock"));
    }
}
