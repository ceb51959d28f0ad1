using System.Diagnostics;
namespace Slingtown.Benchmarks;

/// <summary>
/// Frame by frame, still frames against frames that switch the tactical overlay, in one town (under xvfb-run):
/// dotnet run -c Release --project bench/Benchmarks -- --tactical-report Town12   (or "synthetic")
/// </summary>
public static class TacticalReport
{
    public static void Run(string town)
    {
        var b = new TacticalSwitchBenchmark { Town = town, Switching = false };
        b.Setup();
        var still = new List<(double all, double cpu)>();
        var sw = new List<(double set, double all, double cpu)>();
        for (int i = 0; i < 30; i++) still.Add(b.TimedFrame(false).Item2);
        for (int k = 0; k < 20; k++)
        {
            var (set, f) = b.TimedFrame(true);
            sw.Add((set, f.all, f.cpu));
            for (int i = 0; i < 4; i++) still.Add(b.TimedFrame(false).Item2);
        }
        static double Med(IEnumerable<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
        Console.WriteLine($"{town}: still frame median {Med(still.Select(s => s.all)):0.00} ms (render cpu {Med(still.Select(s => s.cpu)):0.00}); " +
            $"switching frame median {Med(sw.Select(s => s.all)):0.00} ms, max {sw.Max(s => s.all):0.00} (SetTactical median {Med(sw.Select(s => s.set)):0.00}, render cpu median {Med(sw.Select(s => s.cpu)):0.00}, max {sw.Max(s => s.cpu):0.00})");
        b.Cleanup();
    }
}
