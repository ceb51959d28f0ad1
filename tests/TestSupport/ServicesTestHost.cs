using OrvaneToolkit.Tamberlin;

namespace Slingtown.TestSupport;

/// <summary>
/// The toolkit host for start-up tests: the log captured from the very start and cleared at every
/// <see cref="HeadlessTestHost.Restart"/>, so a test reads what the second run said about the first run's files.
/// </summary>
public sealed class ServicesTestHost : ToolkitTestHost
{
    public ServicesTestHost() : base(new HostOptions { Log = LogCapturing.FromStart, ClearLogOnRestart = true }) { }

    /// <summary>A detached bootstrap with a storage set-up below it; add more set-ups, then <see cref="HeadlessTestHost.Attach"/>.</summary>
    public static SceneObject BootstrapTree()
    {
        var root = SceneObject.CreateDetached("Bootstrap");
        root.AddComponent<Bootstrap>();
        AddSetup<StorageSetup>(root, "Storage");
        return root;
    }

    public static T AddSetup<T>(SceneObject root, string name) where T : ModuleSetupBase, new() => Obj(name, root).AddComponent<T>();

    /// <summary>Storage plus the given set-ups, started.</summary>
    public void Boot(params Func<SceneObject, ModuleSetupBase>[] setups)
    {
        var root = BootstrapTree();
        foreach (var add in setups) add(root);
        Attach(root);
    }

    public static StorageInterface Stored => Modules.Get<StorageInterface>()!;
}
