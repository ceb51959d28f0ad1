/*
 * Feeds generated bytes to Storage and ContentLoader inside the test process. Generated mixes
 * edited copies of a valid text, random bytes and deeply nested brackets, and both tests draw from
 * it. The storage test writes a new folder per sample and reads it back; the content test
 * overwrites one file in a shared copy and restores it afterwards. Sampling stays on one thread,
 * which the shared content folder and the plain counters there depend on.
 */
using System.Text;
using CsCheck;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.EndToEnd.Tests;

/// <summary>
/// Generated saved files and content files thrown at the loaders: saved data never throws and a save after
/// it is sound; content either loads or fails with a content error, never anything else.
/// A few seconds here; scripts/fuzz.sh runs them for longer (FUZZ_SECONDS) and prints what was tried.
/// </summary>
public class FuzzTests
{
    /// <summary>
    /// Applies to each test separately, so the two together sample for about twice this long. An
    /// unset, unreadable, zero or negative setting gives 3.
    /// </summary>
    static int Seconds => int.TryParse(Environment.GetEnvironmentVariable("FUZZ_SECONDS"), out var s) && s > 0 ? s : 3;

    /// <summary>
    /// Does nothing unless FUZZ_REPORT holds a file path; lines are appended, so both tests can
    /// share one file.
    /// </summary>
    static void Report(string what, string summary)
    {
        if (Environment.GetEnvironmentVariable("FUZZ_REPORT") is { Length: > 0 } file)
            File.AppendAllText(file, what + ": " + summary + Environment.NewLine);
    }

    /// <summary>
    /// Inserted whole at any byte offset, so a token may land inside a string or a number. Some are
    /// valid JSON with awkward values, such as 2147483648, one above the largest int.
    /// </summary>
    static readonly string[] Tokens =
    [
        "{", "}", "[", "]", "\"", ":", ",", "null", "true", "false", "0", "-1", "1e999", "2147483648", "-0.0", "\"\\u0000\"",
        "\"\\ud800\"", "\"Cash\"", "\"default\"", "\"bucketsList\"", "\"../x\"", "\"type\"", "{\"ref\":\"x\"}", "\"id\"",
        "\"components\"", "\"children\"", "\"name\"", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[",
        "\u00ff", "\uFEFF", "//", "/*", "\n", "\"2026-12-24T07:00:00\"", "NaN", "\"\\\"250\\\"\"",
    ];

    /// <summary>A text made from a valid one by a few edits: deletions, insertions of JSON-ish tokens or bytes, truncation.</summary>
    static Gen<byte[]> Mutated(string seed) =>
        Gen.Select(Gen.Int[0, 8], Gen.Int[0, 4], Gen.Int, (count, kind, pick) => (count, kind, pick))
           .Array[1, 6]
           .Select(edits =>
           {
               // Edits work on bytes, not characters, so they can also leave text that is no
               // longer valid UTF-8.
               var b = new List<byte>(Encoding.UTF8.GetBytes(seed));
               foreach (var (count, kind, pick) in edits)
               {
                   // The cast to uint keeps the offset in range for a negative pick: -1 becomes
                   // 4294967295, which in a 10-byte buffer gives offset 5. An empty buffer gives
                   // 0, where inserting is still allowed.
                   var at = b.Count == 0 ? 0 : (int)((uint)pick % (uint)b.Count);
                   switch (kind)
                   {
                       // Removes 1 to 9 bytes, capped at the end of the buffer; on an empty buffer
                       // the length comes to 0 and nothing happens.
                       case 0: b.RemoveRange(at, Math.Min(count + 1, b.Count - at)); break;
                       case 1: b.InsertRange(at, Encoding.UTF8.GetBytes(Tokens[(uint)(pick >> 8) % (uint)Tokens.Length])); break;
                       case 2: b.Insert(at, (byte)(pick >> 16)); break;
                       // A cut at offset 0 empties the buffer, which is why the other edits have
                       // to cope with having no bytes.
                       case 3: b.RemoveRange(at, b.Count - at); break; // torn write
                       default: if (b.Count > 0) b[at] = (byte)(pick >> 24); break;
                   }
               }
               return b.ToArray();
           });

    /// <summary>
    /// The last source nests arrays up to 5000 deep, to try the readers' handling of depth; n = 3
    /// gives [[[]]].
    /// </summary>
    static Gen<byte[]> Generated(string valid) => Gen.OneOf(Mutated(valid), Gen.Byte.Array[0, 200],
        Gen.Int[1, 5000].Select(n => Encoding.UTF8.GetBytes(new string('[', n) + new string(']', n))));

    [Fact]
    public void Generated_saved_files_never_crash_the_storage_and_a_save_after_them_is_read_back()
    {
        var root = GameProcess.TempDir();
        using var log = Log.Capture();
        long tried = 0;
        var gen = Gen.Select(Generated("""["default","Settings","Timer"]"""), Generated("""{"Cash":"250","CurrentLevelIndex":"3","SlingUpgradeLevel":"2"}"""),
                             Generated("""{"MusicEnabled":"true","SfxEnabled":"false"}"""), Gen.Bool);
        gen.Sample((list, dflt, settings, listValid) =>
        {
            // Numbered from 1. A sample that throws skips the delete at the end, so its files stay
            // on disk.
            var dir = Path.Combine(root, Interlocked.Increment(ref tried).ToString());
            Directory.CreateDirectory(dir);
            // When listValid is true an intact list is written, so damage in the two bucket files
            // is also tried behind a good list.
            File.WriteAllBytes(Path.Combine(dir, "bucketsList"), listValid ? """["default","Settings"]"""u8.ToArray() : list);
            File.WriteAllBytes(Path.Combine(dir, "default"), dflt);
            File.WriteAllBytes(Path.Combine(dir, "Settings"), settings);

            var s = new Storage(dir);
            // The results are dropped because only the absence of an exception matters here. The
            // reads cover int, long, float, bool, string and DateTime.
            _ = s.GetValue(StorageIds.Cash, 0);
            _ = s.GetValue(StorageIds.CurrentLevelIndex, 0L);
            _ = s.GetValue(StorageIds.SlingUpgradeLevel, 0f);
            _ = s.GetValue(StorageIds.Settings_, "MusicEnabled", true);
            _ = s.GetValue(StorageIds.Settings_, "SfxEnabled", "x");
            _ = s.GetValue(StorageIds.Timer_, "TimerIdStartedAtx", DateTime.MinValue);
            s.SetValue(StorageIds.Cash, 7);
            s.SetValue(StorageIds.Settings_, "SfxEnabled", true);

            // A second Storage on the same folder has to get the values from disk, with no flush
            // or close of the first. The fallbacks 0 and false differ from the saved 7 and true,
            // so a lost value cannot pass for a saved one.
            var again = new Storage(dir);
            if (again.GetValue(StorageIds.Cash, 0) != 7 || !again.GetValue(StorageIds.Settings_, "SfxEnabled", false))
                throw new Exception("a value saved after loading these files did not read back");
            Directory.Delete(dir, true);
        }, writeLine: line => Report("saved files", line), time: Seconds, threads: 1);
        Report("saved files", $"{tried} sets of files tried, 0 failures");
        // Guards against a pass in which no sample ran.
        Assert.True(tried > 0);
    }

    [Fact]
    public void Generated_content_files_load_or_fail_with_a_content_error_naming_the_file()
    {
        var real = Path.Combine(AppContext.BaseDirectory, "content");
        var content = GameProcess.TempDir();
        foreach (var d in Directory.GetDirectories(real, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(real, content));
        foreach (var f in Directory.GetFiles(real, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(real, content), true);
        using var log = Log.Capture();
        using var host = new HeadlessHost(new EngineSettings { ContentRoot = content, DataDirectory = GameProcess.TempDir(), Types = GameLauncher.Catalogue() });

        // (file, how the game loads it)
        var targets = new (string path, Action<ContentLoader> load)[]
        {
            ("templates/Coin", c => SceneObject.DestroyNow(c.LoadTemplate("templates/Coin"))),
            ("templates/PathMarker", c => SceneObject.DestroyNow(c.LoadTemplate("templates/PathMarker"))),
            ("templates/Car", c => SceneObject.DestroyNow(c.LoadTemplate("templates/Car"))),
            ("data/levels/Level01", c => c.LoadAsset<LevelDescription>("data/levels/Level01")),
            ("data/upgrades/SlingshotCosts", c => c.LoadAsset<ScriptableFloatArray>("data/upgrades/SlingshotCosts")),
            ("scenes/SlingshotRange", c => { foreach (var r in c.BuildSceneObjects("SlingshotRange")) SceneObject.DestroyNow(r); }),
        };
        // Indexed like targets; each text is both the seed for the edits and what the file is
        // restored to.
        var originals = targets.Select(t => File.ReadAllText(Path.Combine(content, t.path + ".json"))).ToArray();
        long tried = 0, refused = 0;
        // The target is drawn first so that the edits start from that file's own text; Gen.Const
        // carries its index along with the bytes.
        Gen.Int[0, targets.Length - 1].SelectMany(i => Gen.Select(Gen.Const(i), Generated(originals[i]))).Sample((i, bytes) =>
        {
            tried++;
            var (path, load) = targets[i];
            var file = Path.Combine(content, path + ".json");
            File.WriteAllBytes(file, bytes);
            // Only ContentException counts as a refusal; any other exception escapes and fails the
            // sample.
            try { load(new ContentLoader(content, GameLauncher.Catalogue())); }
            catch (ContentException e)
            {
                refused++;
                // The message may name the target, such as Level01, or a path under templates/,
                // data/ or materials/, since a damaged reference can make another file the one at
                // fault.
                if (!e.Message.Contains(Path.GetFileName(path), StringComparison.Ordinal) && !e.Message.Contains("templates/", StringComparison.Ordinal) &&
                    !e.Message.Contains("data/", StringComparison.Ordinal) && !e.Message.Contains("materials/", StringComparison.Ordinal))
                    throw new Exception("a content error that names no file: " + e.Message);
            }
            finally { File.WriteAllText(file, originals[i]); }
        }, writeLine: line => Report("content files", line), time: Seconds, threads: 1);
        Report("content files", $"{tried} files tried, {refused} refused with a content error, 0 failures");
        Assert.True(tried > 0);
    }
}
