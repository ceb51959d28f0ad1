using System.Collections;
using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin.Utils;

/// <summary>A hidden, persistent host for timed sequences of code that is not a component.</summary>
public sealed class CoroutineHelper : Component
{
    static CoroutineHelper? mInstance;

    public static CoroutineHelper pInstance
    {
        get
        {
            if (mInstance.Alive()) return mInstance;
            var host = new SceneObject("_Coroutiner") { Flags = ObjectFlags.Hidden | ObjectFlags.NotSaved };
            mInstance = host.AddComponent<CoroutineHelper>();
            EngineRuntime.Current.Scenes.KeepAcrossScenes(host);
            return mInstance;
        }
    }

    public static SequenceHandle Start(IEnumerator sequence) => pInstance.StartSequence(sequence);

    public static void Stop(SequenceHandle handle) => pInstance.StopSequence(handle);
}
