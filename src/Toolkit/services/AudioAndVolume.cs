using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>One clip's source and the volume its latest play asked for (restored when its setting comes back on).</summary>
public sealed class AudioAndVolume(AudioSource audio)
{
    public AudioSource Audio { get; } = audio;
    public float Volume { get; set; }
    /// <summary>Held by a game pause, to be let go when the game resumes.</summary>
    internal bool PausedByGame { get; set; }
}
