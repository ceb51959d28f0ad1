using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Slingtown.Engine.Audio;

/// <summary>
/// A peak limiter on the device's mix: below the ceiling the mix passes untouched; a peak above it lowers the
/// gain at once (no sample over the ceiling), and the gain comes back over a short release. A crowd of blasts
/// and coins then sounds loud, never clipped, and one sound alone plays at the level it asked for.
/// </summary>
internal static unsafe class Limiter
{
    /// <summary>About −1 dBFS.</summary>
    public const float Ceiling = 0.89f;
    // Release per frame at 48 kHz: about 120 ms back to full gain.
    static readonly float Release = 1f - MathF.Exp(-1f / (0.12f * 48000f));
    // The device's channels: the mixer hands over interleaved frames.
    const int Channels = 2;

    static float _gain = 1f;

    public static void Reset() => _gain = 1f;

    /// <summary>Runs on the sound device's thread with the mixed frames, interleaved floats.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static void Process(void* buffer, uint frames) => Apply(new Span<float>(buffer, (int)frames * Channels), Channels);

    /// <summary>Limits interleaved samples in place.</summary>
    public static void Apply(Span<float> samples, int channels)
    {
        float g = _gain;
        for (int i = 0; i + channels <= samples.Length; i += channels)
        {
            float peak = 0;
            for (int c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(samples[i + c]));
            g += (1f - g) * Release;
            if (peak * g > Ceiling) g = Ceiling / peak;
            for (int c = 0; c < channels; c++) samples[i + c] *= g;
        }
        _gain = g;
    }
}
