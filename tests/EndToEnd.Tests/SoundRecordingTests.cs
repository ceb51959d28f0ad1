using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Slingtown.TestSupport;
using Xunit.Abstractions;

namespace Slingtown.EndToEnd.Tests;

/// <summary>
/// The game played by the bot into a PulseAudio null sink, the sink's monitor recorded, and the recording
/// held against the game's own log of every sound it asked for (--log-sounds).
/// </summary>
public class SoundRecordingTests(ITestOutputHelper output)
{
    const int Rate = 48000;
    static readonly string Sounds = Path.Combine(AppContext.BaseDirectory, "content", "sounds");

    /// <summary>
    /// Towns 1-2 in every sound run; Town 7, the crowd of blasts and coins (eight shots over about 100 s of
    /// real time, which would double the run), only when asked for: scripts/test-sound.sh --all.
    /// </summary>
    [SkippableTheory]
    [InlineData(0, 2, false)]
    [InlineData(6, 1, true)]
    public void Every_blast_and_coin_of_a_town_is_heard_and_the_music_goes_round_without_a_seam(int firstTown, int towns, bool onlyWhenAll)
    {
        // Towns played in real time: a minute and a half that would double the suite's time, so it runs on its own
        // (scripts/test-sound.sh, which CI runs).
        var asked = Environment.GetEnvironmentVariable("SLINGTOWN_SOUND_TEST");
        Skip.IfNot(asked is "1" or "all", "the real-time sound recording runs on its own: scripts/test-sound.sh");
        Skip.If(onlyWhenAll && asked != "all", "this town's recording runs with scripts/test-sound.sh --all");
        Skip.IfNot(GameProcess.CanRunWindowed, "no Xvfb to open the game's window in");
        using var server = SoundServer.TryStart(out var why);
        if (server == null)
        {
            // The test scripts install PulseAudio: on CI the test runs, it never skips.
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", why);
            Skip.If(true, why);
        }
        var data = GameProcess.TempDir();
        if (firstTown > 0) File.WriteAllText(Path.Combine(data, "default"), $"{{\"CurrentLevelIndex\":\"{firstTown}\"}}");
        var wav = Path.Combine(server!.Dir, "game.wav");
        (int code, string stdout, string stderr) run;
        using (server.Record(wav))
            run = GameProcess.RunWindowedWithEnvironment(server.Environment, "--autoplay", "--levels", towns.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--log-sounds");
        Assert.True(run.code == 0, run.stdout + run.stderr);
        Assert.Contains("Audio back end: sound device", run.stdout);

        var plays = SoundLog.Read(Path.Combine(data, "slingtown.log"));
        var music = Assert.Single(plays, p => p.Kind == "Music");
        var (left, right) = Wav.ReadStereo16(wav, out int recordedRate);
        Assert.Equal(Rate, recordedRate);
        Assert.True(left.Length > 10 * Rate, $"the recording holds {left.Length / (double)Rate:0.0} s");
        // Nothing reaches full scale: the limiter holds the crowd under it.
        int clipped = left.Concat(right).Count(s => MathF.Abs(s) >= 32767f / 32768f);
        Assert.True(clipped == 0, $"{clipped} samples at full scale");
        var mono = new float[left.Length];
        for (int i = 0; i < mono.Length; i++) mono[i] = 0.5f * (left[i] + right[i]);

        // The recorder starts when it likes: the music's first sample fixes where the log's clock falls in the recording.
        var theme = Clip("music", 1f);
        int onset = Array.FindIndex(mono, s => MathF.Abs(s) > 0.003f);
        Assert.True(onset >= 0, "the music is never heard");
        int musicStart = BestLag(mono, theme.AsSpan(0, Rate / 5), onset - Rate / 50, onset + Rate / 50).lag;
        int At(SoundLog.Play p) => musicStart + (int)Math.Round((p.Time - music.Time) * Rate);

        // The device plays a little after the line (the same for every voice, and not the music's start-up),
        // and the recorder may drop a stretch under load: the delay is taken from the plays around each one
        // (where its clip matches best within half a second), then every one must sit within 50 ms of it.
        var checkedPlays = plays.Where(p => p.Kind == "Sound" && p.Name is "explosion" or "coin").ToList();
        var heads = checkedPlays.Select(p => { var c = Clip(p.Name, p.Pitch); return c.AsSpan(0, Math.Min(c.Length, Rate / 8)).ToArray(); }).ToList();
        var found = checkedPlays.Select((p, i) => (p, m: BestLag(mono, heads[i], At(p) - Rate / 2, At(p) + Rate / 2)))
            .Where(x => x.m.corr > 0.5).Select(x => (x.p.Time, offset: x.m.lag - At(x.p))).ToList();
        Assert.True(found.Count >= checkedPlays.Count / 2, $"only {found.Count} of {checkedPlays.Count} blasts and coins found at all");
        int DelayAround(double time)
        {
            var near = found.Where(f => Math.Abs(f.Time - time) < 4).Select(f => f.offset).OrderBy(o => o).ToList();
            if (near.Count < 3) near = found.Select(f => f.offset).OrderBy(o => o).ToList();
            return near[near.Count / 2];
        }
        output.WriteLine($"the effects sound {DelayAround(checkedPlays[0].Time) * 1000.0 / Rate:0.0} ms after their lines at first, counted from the music's start");

        // Every blast and coin: its clip, at the pitch and volume logged, found within 50 ms of its line.
        var missing = new List<string>();
        int heard = 0;
        for (int i = 0; i < checkedPlays.Count; i++)
        {
            var p = checkedPlays[i];
            int at = At(p) + DelayAround(p.Time);
            var (lag, corr) = BestLag(mono, heads[i], at - Rate / 20, at + Rate / 20);
            var level = Projection(mono, heads[i], lag) / (p.Volume * CentrePan);
            var what = $"{p.Name} at {(at - musicStart) / (double)Rate:0.000} s: {(lag - at) * 1000.0 / Rate:+0.0;-0.0} ms, correlation {corr:0.00}, level {level:0.00}";
            output.WriteLine(what);
            // Heard in a crowd of coins: 0.5 or more of its level. A dropped one measures under 0.3 (what it finds is a neighbour's tail).
            if (corr >= 0.3 && level >= 0.5) heard++;
            else missing.Add(what);
        }

        // The music alone: every effect found where its line puts it, taken out at the level it is heard at.
        var musicOnly = (float[])mono.Clone();
        foreach (var p in plays.Where(p => p.Kind == "Sound" && File.Exists(Path.Combine(Sounds, p.Name + ".wav"))))
        {
            var clip = Clip(p.Name, p.Pitch);
            int at = At(p) + DelayAround(p.Time);
            var (lag, _) = BestLag(musicOnly, clip.AsSpan(0, Math.Min(clip.Length, Rate / 8)), at - Rate / 20, at + Rate / 20);
            var level = Projection(musicOnly, clip, lag);
            for (int i = 0; i < clip.Length && lag + i < musicOnly.Length; i++) musicOnly[lag + i] -= (float)level * clip[i];
        }

        // Each seam of the loop: the end of one round and the start of the next lie where one unbroken track
        // puts them, to the sample (a restart on the frame clock cuts a little off or leaves a little silence).
        double period = theme.Length / (double)Rate;
        var tail = theme.AsSpan(theme.Length - Rate / 5);
        var head = theme.AsSpan(0, Rate / 5);
        int seams = 0;
        for (int k = 1; musicStart + (long)Math.Round(k * period * Rate) + Rate / 4 < musicOnly.Length; k++)
        {
            int seam = musicStart + (int)Math.Round(k * period * Rate);
            bool overlaid = plays.Any(p => p.Kind == "Sound" && At(p) + DelayAround(p.Time) < seam + Rate / 4 &&
                                           At(p) + DelayAround(p.Time) + Clip(p.Name, p.Pitch).Length > seam - Rate / 4);
            var before = BestLag(musicOnly, tail, seam - tail.Length - Rate / 6, seam - tail.Length + Rate / 6);
            int end = before.lag + tail.Length;
            var after = BestLag(musicOnly, head, end - Rate / 25, end + Rate / 25);
            int shift = after.lag - end;
            output.WriteLine($"seam {k}{(overlaid ? " (under effects)" : "")}: end {before.corr:0.00}, start {after.corr:0.00}, start after end by {shift * 1000.0 / Rate:+0.00;-0.00} ms");
            // Under a blast the music cannot be told apart well enough even with the effects taken out: the
            // seams in the clear must be perfect, those under effects only where the music stands out again.
            bool clear = before.corr > 0.8 && after.corr > 0.8;
            if (overlaid && !clear) continue;
            Assert.True(clear, $"seam {k}: the music is not heard around it ({before.corr:0.00}, {after.corr:0.00})");
            // Half a millisecond: the resampler's phase; a restart on a 60 Hz frame clock is off by up to 17 ms.
            Assert.True(Math.Abs(shift) <= Rate / 2000, $"seam {k}: the next round starts {shift * 1000.0 / Rate:+0.00;-0.00} ms off the end of the last");
            seams++;
        }
        foreach (var name in new[] { "explosion", "coin" })
            output.WriteLine($"{name}: {checkedPlays.Count(p => p.Name == name)} logged, {missing.Count(m => m.StartsWith(name + " ", StringComparison.Ordinal))} not heard");
        Assert.True(heard >= 10, $"only {heard} blasts and coins logged");
        Assert.True(missing.Count == 0, "not heard: " + string.Join("; ", missing));
        Assert.True(seams >= 3, $"only {seams} seams of the music could be checked");
        // A recording is kept only when the test fails.
        server.Dispose();
        Directory.Delete(server.Dir, true);
    }

    /// <summary>Mono to the two channels at the centre: Raylib's pan gives each side this share.</summary>
    const float CentrePan = 0.6875f;

    /// <summary>A clip as the device plays it at this pitch: resampled to the recording's rate.</summary>
    static float[] Clip(string name, float pitch)
    {
        var (src, _) = Wav.ReadStereo16(Path.Combine(Sounds, name + ".wav"), out int srcRate);
        double step = srcRate * pitch / (double)Rate;
        var dst = new float[(int)((src.Length - 1) / step)];
        for (int i = 0; i < dst.Length; i++)
        {
            double x = i * step;
            int j = (int)x;
            float f = (float)(x - j);
            dst[i] = src[j] * (1 - f) + src[Math.Min(j + 1, src.Length - 1)] * f;
        }
        return dst;
    }

    /// <summary>The offset in [from, to] where the template matches the signal best, and the normalised correlation there.</summary>
    static (int lag, double corr) BestLag(float[] x, ReadOnlySpan<float> t, int from, int to)
    {
        double tt = 0;
        foreach (var v in t) tt += v * v;
        from = Math.Max(0, from);
        to = Math.Min(x.Length - t.Length, to);
        (int lag, double corr) best = (from, -1);
        for (int lag = from; lag <= to; lag++)
        {
            double xt = 0, xx = 0;
            for (int i = 0; i < t.Length; i++) { var v = x[lag + i]; xt += v * t[i]; xx += v * v; }
            var c = xx > 0 && tt > 0 ? xt / Math.Sqrt(xx * tt) : 0;
            if (c > best.corr) best = (lag, c);
        }
        return best;
    }

    /// <summary>How much of the template the signal holds at that offset (1: the template at its own level).</summary>
    static double Projection(float[] x, ReadOnlySpan<float> t, int lag)
    {
        double xt = 0, tt = 0;
        for (int i = 0; i < t.Length && lag + i < x.Length; i++) { xt += x[lag + i] * t[i]; tt += t[i] * t[i]; }
        return tt > 0 ? xt / tt : 0;
    }
}

/// <summary>The "Sound NAME: volume V, pitch P" and "Music NAME: volume V, ..." lines of a game's log file, with their clock times.</summary>
static class SoundLog
{
    public sealed record Play(double Time, string Kind, string Name, float Volume, float Pitch);

    static readonly Regex Line = new(@"^(\d\d):(\d\d):(\d\d)\.(\d{3}) info (Sound|Music) (\w+): volume ([0-9.]+)(?:, pitch ([0-9.]+))?", RegexOptions.CultureInvariant);

    public static List<Play> Read(string path)
    {
        var plays = new List<Play>();
        double dayOffset = 0, last = 0;
        foreach (var l in File.ReadLines(path))
        {
            var m = Line.Match(l);
            if (!m.Success) continue;
            double t = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * 3600 + int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) * 60 +
                       int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) + int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture) / 1000.0;
            if (t + dayOffset < last - 3600) dayOffset += 86400; // past midnight
            last = t + dayOffset;
            float F(Group g, float d) => g.Success ? float.Parse(g.Value, CultureInfo.InvariantCulture) : d;
            plays.Add(new Play(last, m.Groups[5].Value, m.Groups[6].Value, F(m.Groups[7], 1), F(m.Groups[8], 1)));
        }
        return plays;
    }
}

/// <summary>16-bit PCM WAV files, mono or stereo, as floats; a recording stopped early is read to its last whole frame.</summary>
static class Wav
{
    public static (float[] left, float[] right) ReadStereo16(string path) => ReadStereo16(path, out _);

    public static (float[] left, float[] right) ReadStereo16(string path, out int rate)
    {
        var d = File.ReadAllBytes(path);
        int pos = 12, channels = 0, bits = 0;
        rate = 0;
        while (pos + 8 <= d.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(d, pos, 4);
            int size = BitConverter.ToInt32(d, pos + 4);
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(d, pos + 10);
                rate = BitConverter.ToInt32(d, pos + 12);
                bits = BitConverter.ToInt16(d, pos + 22);
            }
            else if (id == "data")
            {
                Assert.True(bits == 16 && channels is 1 or 2, $"{path}: {bits}-bit, {channels} channels");
                int frames = (d.Length - pos - 8) / (2 * channels);
                var l = new float[frames];
                var r = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    int o = pos + 8 + i * 2 * channels;
                    l[i] = BitConverter.ToInt16(d, o) / 32768f;
                    r[i] = channels == 2 ? BitConverter.ToInt16(d, o + 2) / 32768f : l[i];
                }
                return (l, r);
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException(path + ": no data chunk");
    }
}

/// <summary>A PulseAudio daemon of this test's own with one null sink, "v", whose monitor can be recorded.</summary>
sealed class SoundServer : IDisposable
{
    readonly Process _daemon;
    public string Dir { get; }
    public IReadOnlyDictionary<string, string> Environment { get; }

    SoundServer(Process daemon, string dir, IReadOnlyDictionary<string, string> env) { _daemon = daemon; Dir = dir; Environment = env; }

    public static SoundServer? TryStart(out string why)
    {
        var dir = Scratch.NewDir("slingtown-sound");
        var xdg = Directory.CreateDirectory(Path.Combine(dir, "xdg")).FullName;
        File.SetUnixFileMode(xdg, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var home = Directory.CreateDirectory(Path.Combine(dir, "home")).FullName;
        var config = Path.Combine(dir, "default.pa");
        File.WriteAllText(config, "load-module module-null-sink sink_name=v rate=48000 channels=2\nset-default-sink v\nload-module module-native-protocol-unix\n");
        var env = new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = xdg, ["HOME"] = home };
        var psi = Psi("pulseaudio", env, "-n", "-F", config, "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--system=false",
            "--log-target=file:" + Path.Combine(dir, "pulseaudio.log"));
        Process daemon;
        try { daemon = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { why = "PulseAudio is not installed (scripts/install-deps.sh installs it)"; return null; }
        daemon.OutputDataReceived += (_, _) => { };
        daemon.ErrorDataReceived += (_, _) => { };
        daemon.BeginOutputReadLine();
        daemon.BeginErrorReadLine();
        var socket = Path.Combine(xdg, "pulse", "native");
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!File.Exists(socket) && !daemon.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
        if (File.Exists(socket) && !daemon.HasExited)
        {
            why = "";
            return new SoundServer(daemon, dir, env);
        }
        var log = File.Exists(Path.Combine(dir, "pulseaudio.log")) ? File.ReadAllText(Path.Combine(dir, "pulseaudio.log")) : "";
        why = "PulseAudio did not start: " + string.Join(" | ", log.Split('\n').Where(l => l.StartsWith("E:")).TakeLast(3));
        try { daemon.Kill(); daemon.WaitForExit(5000); } catch (InvalidOperationException) { }
        daemon.Dispose();
        return null;
    }

    static ProcessStartInfo Psi(string file, IReadOnlyDictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        return psi;
    }

    /// <summary>Records the sink into a WAV file until disposed.</summary>
    public IDisposable Record(string wav)
    {
        var p = Process.Start(Psi("parecord", Environment, "--device=v.monitor", "--file-format=wav", "--rate=48000", "--channels=2", "--format=s16le", "--latency-msec=20", wav))!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Connected before the game starts, so its first sounds are not lost.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!File.Exists(wav) && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(20);
        Thread.Sleep(300);
        return new Recorder(p);
    }

    sealed class Recorder(Process p) : IDisposable
    {
        public void Dispose()
        {
            // Ctrl+C lets it write what it holds; the reader does not need the header's sizes.
            try { Process.Start("kill", ["-INT", p.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit(5000); } catch (System.ComponentModel.Win32Exception) { }
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } }
            p.Dispose();
        }
    }

    bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _daemon.Kill(); _daemon.WaitForExit(5000); } catch (InvalidOperationException) { }
        _daemon.Dispose();
    }
}
