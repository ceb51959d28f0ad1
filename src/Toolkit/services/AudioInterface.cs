namespace OrvaneToolkit.Tamberlin;

/// <summary>Named sound effects and music, with the player's two sound settings kept in storage.</summary>
public interface AudioInterface
{
    bool SfxEnabled { get; set; }
    bool MusicEnabled { get; set; }
    /// <summary>The music's level, 0 to 1, applied on top of the volume each play asks for; stored.</summary>
    float MusicVolume { get; set; }
    /// <summary>The sound effects' level, 0 to 1; stored.</summary>
    float SfxVolume { get; set; }
    /// <summary>Plays the first free source of that name; with several all busy, the one furthest into its clip starts over; a single busy one plays on.</summary>
    void PlaySfx(string sfxName, float volume = 1, float minPitch = 1, float maxPitch = 1);
    /// <summary>Plays every source of that name; a playing one is left alone unless <paramref name="forceRestart"/>.</summary>
    void PlayMusic(string musicName, float volume = 1, bool loop = true, bool forceRestart = false);
    void StopMusic(string musicName, float fadeOutDuration = 0);
    void StopAllSounds(float fadeOutDuration = 0);
    void StopAllMusic(float fadeOutDuration = 0);
    void StopAllSfx(float fadeOutDuration = 0);
    event Action<bool> OnMusicEnabledChanged;
    event Action<bool> OnSfxEnabledChanged;
}
