/*
 * Times the frames of an asynchronous scene load on a headless host and prints the longest, the
 * total and the first frame afterwards. Run writes a generated Town.json from TownJson beside a
 * copy of the project settings in a temporary folder, then loads it four times, each on a new
 * host. The folder is deleted even when a run throws.
 */
using System.Diagnostics;
using System.Text;
using Slingtown.Engine;

namespace Slingtown.Benchmarks;

/// <summary>
/// The longest frame while a town of 20 buildings of 100 pieces (each with a mesh, a box collider and a
/// rigid body) loads over frames on the headless host. A frame-time figure, not a mean, so it is measured
/// here rather than by BenchmarkDotNet: run with `-- --scene-load`.
/// </summary>
public static class SceneLoadReport
{
    public static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "slingtown-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "settings"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.Copy(Repo.File("content/settings/project.json"), Path.Combine(dir, "settings", "project.json"));
        File.WriteAllText(Path.Combine(dir, "scenes", "Town.json"), TownJson(20, 100));
        try
        {
            for (int run = 0; run < 4; run++) // the first run pays for the JIT
            {
                // A new host per run keeps objects of the last load out of the next one; it is
                // disposed at the end of each pass, before the folder is deleted.
                using var host = new HeadlessHost(new EngineSettings { ContentRoot = dir, DataDirectory = Path.Combine(dir, "data"), Types = new TypeCatalogue().RegisterAssembly(typeof(EngineRuntime).Assembly) });
                host.Step(2);
                var op = host.Runtime.Scenes.LoadSceneAsync("Town");
                var frames = new List<double>();
                // Each step is timed separately, so a single long frame shows up instead of
                // vanishing in an average.
                while (!op.IsDone)
                {
                    var t0 = Stopwatch.GetTimestamp();
                    host.Step();
                    frames.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                // A failed load also ends the loop, so the error is checked before its timings are
                // reported.
                if (op.Error != null) throw new InvalidOperationException(op.Error);
                var t1 = Stopwatch.GetTimestamp();
                host.Step();
                var after = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
                Console.WriteLine($"run {run}{(run == 0 ? " (cold)" : "")}: {frames.Count} loading frames, longest {frames.Max():F1} ms, " +
                                  $"total {frames.Sum():F0} ms, first frame after loading {after:F1} ms, {op.Scene!.RootObjects.Count} roots");
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    static string TownJson(int buildings, int pieces)
    {
        var sb = new StringBuilder("{ \"objects\": [\n");
        // The entry ends in a comma, so at least one building has to follow it.
        sb.Append("{ \"name\": \"Ground\", \"position\": [0, -0.5, 0], \"components\": [ { \"type\": \"BoxCollider\", \"size\": [400, 1, 400] } ] },\n");
        for (int b = 0; b < buildings; b++)
        {
            // Integer division lays the buildings out in rows of five, 12 apart: b = 7 gives x = 2
            // * 12 - 24 = 0 and z = 1 * 12 + 20 = 32.
            sb.Append($"{{ \"name\": \"Building{b}\", \"layer\": 9, \"position\": [{b % 5 * 12 - 24}, 0, {b / 5 * 12 + 20}], \"children\": [\n");
            for (int p = 0; p < pieces; p++)
            {
                // Pieces fill a 5 x 5 floor before the next one starts: p = 37 is column 2, row 2,
                // floor 1, at (0, 1.2, 0). 100 pieces make four floors.
                float x = p % 5 * 0.8f - 1.6f, y = 0.4f + p / 25 * 0.8f, z = p / 5 % 5 * 0.8f - 1.6f;
                sb.Append($"  {{ \"name\": \"piece{p}\", \"layer\": 9, \"position\": [{x:F2}, {y:F2}, {z:F2}], \"components\": [ " +
                          "{ \"type\": \"MeshFilter\", \"mesh\": \"builtin/cube\" }, { \"type\": \"MeshRenderer\" }, " +
                          "{ \"type\": \"BoxCollider\", \"size\": [0.8, 0.8, 0.8] }, { \"type\": \"Rigidbody\", \"isKinematic\": true } ] }");
                // The last piece gets no comma, which keeps the array valid JSON; the buildings
                // below do the same.
                sb.Append(p + 1 < pieces ? ",\n" : "\n");
            }
            sb.Append(b + 1 < buildings ? "] },\n" : "] }\n");
        }
        sb.Append("] }\n");
        return sb.ToString().Replace(",]", "]");
    }
}
