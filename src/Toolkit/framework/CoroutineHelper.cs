using System.Collections;
using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin.Utils;

/// <summary>A hidden, persistent host for timed sequences of code that is not a component.</summary>
public sealed class CoroutineHelper : Component
{
    // One host per game (runtime), made when first asked for.
    sealed class Slot { internal CoroutineHelper? Instance; }

    public static CoroutineHelper pInstance
    {
        get
        {
            var runtime = EngineRuntime.Current;
            var slot = runtime.Service<Slot>();
            if (slot.Instance.Alive()) return slot.Instance;
            var host = new SceneObject("_Coroutiner") { Flags = ObjectFlags.Hidden | ObjectFlags.NotSaved };
            slot.Instance = host.AddComponent<CoroutineHelper>();
            runtime.Scenes.KeepAcrossScenes(host);
            return slot.Instance;
        }
    }

    public static SequenceHandle Start(IEnumerator sequence) => pInstance.StartSequence(sequence);

    public static void Stop(SequenceHandle handle) => pInstance.StopSequence(handle);
}
