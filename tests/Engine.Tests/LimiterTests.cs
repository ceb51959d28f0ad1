using Slingtown.Engine.Audio;

namespace Slingtown.EngineTests;

[Collection("Limiter")] // one limiter per process: its gain carries from buffer to buffer
public class LimiterTests
{
    static float[] Tone(float amplitude, int frames, float hz = 440)
    {
        var s = new float[frames * 2];
        for (int i = 0; i < frames; i++) s[2 * i] = s[2 * i + 1] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / 48000f);
        return s;
    }

    [Fact]
    public void A_crowd_of_voices_stays_under_the_ceiling_and_one_quiet_sound_passes_untouched()
    {
        Limiter.Reset();
        var quiet = Tone(0.5f, 4800);
        var before = (float[])quiet.Clone();
        Limiter.Apply(quiet, 2);
        Assert.Equal(before, quiet);

        // Eight loud voices in phase: a peak of 4 before the limiter.
        var loud = Tone(4f, 4800);
        Limiter.Apply(loud, 2);
        Assert.All(loud, s => Assert.InRange(s, -Limiter.Ceiling - 1e-6f, Limiter.Ceiling + 1e-6f));
        Assert.True(loud.Max() > 0.8f * Limiter.Ceiling, "still loud");

        // The gain comes back once the crowd has gone.
        var after = Tone(0.5f, 48000);
        Limiter.Apply(after, 2);
        var tail = after.AsSpan(after.Length - 2000).ToArray();
        Assert.InRange(tail.Max(), 0.49f, 0.5f);
    }
}
