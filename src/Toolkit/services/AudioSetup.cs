/*
 * Registers the audio module once storage is registered, since the Audio constructor reads both
 * sound settings from it, then adds the clips.
 */
using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

public sealed class AudioSetup : ModuleSetupBase
{
    public List<AudioClip> sfxClips = new();
    public List<AudioClip> musicClips = new();

    public override bool AreAllRequiredModulesReady() => Modules.IsModuleRegistered<StorageInterface>();

    public override void Initialization()
    {
        var audio = new Audio(SceneObject);
        Modules.Register<AudioInterface>(audio);
        // The clip's name becomes its source's id; null entries are skipped.
        foreach (var clip in sfxClips) if (clip != null) audio.AddSfxClip(clip, clip.Name);
        foreach (var clip in musicClips) if (clip != null) audio.AddMusicClip(clip, clip.Name);
    }
}
