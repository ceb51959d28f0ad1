using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// Gives the particle effect on its own object a sound: it plays when the effect starts (however it was
/// started: the game, a replayed event), and a looping sound is kept going while the effect plays and
/// faded out when it stops. The effect code itself is unchanged.
/// </summary>
public sealed class SoundWithEffect : Component
{
    /// <summary>Name of the sound-effect clip.</summary>
    public string sfx = "";
    public float volume = 1f;
    public float minPitch = 1f;
    public float maxPitch = 1f;
    /// <summary>Keep the sound going while the effect plays (the clip should loop seamlessly).</summary>
    public bool loop;
    /// <summary>Seconds over which a looping sound fades when the effect stops.</summary>
    public float stopFade = 0.15f;

    ParticleSystem? _effect;
    bool _wasPlaying;
    bool _sounding;

    protected override void OnStart() => _effect = GetComponent<ParticleSystem>();

    // After the frame's updates, so an effect started anywhere in the frame sounds in the same frame.
    protected override void OnAfterFrame()
    {
        var playing = _effect.Alive() && _effect.IsPlaying;
        var audio = Modules.Audio;
        if (playing && !_wasPlaying)
        {
            audio?.PlaySfx(sfx, volume, minPitch, maxPitch);
            _sounding = loop;
        }
        else if (playing && loop && audio is Audio a && !a.IsSfxPlaying(sfx))
            audio.PlaySfx(sfx, volume, minPitch, maxPitch); // the loop ran out: go round again
        else if (!playing && _wasPlaying && _sounding) StopLoop();
        _wasPlaying = playing;
    }

    void StopLoop()
    {
        _sounding = false;
        (Modules.Audio as Audio)?.StopSfx(sfx, stopFade);
    }

    protected override void OnDeactivate() { if (_sounding) StopLoop(); _wasPlaying = false; }
}
