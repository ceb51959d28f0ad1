/*
 * Checks how Bootstrap brings a game up: set-ups below it initialize in passes as their
 * requirements appear, then auto-register components are registered, then auto-initializable ones
 * run, and last the manual list. The fakes stand in for real services and record what happened to
 * them. The tests build the tree and fill in its fields before h.Attach(root), because attaching
 * runs the start-up inside the call. Other tests cover the registry's own rules, the delayed event
 * after start-up, and Initializer, which works on its subtree without a bootstrap.
 */
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;
using static Slingtown.TestSupport.HeadlessTestHost;

namespace Slingtown.Toolkit.Tests;

/// <summary>
/// These three are empty because they serve as registry keys, and readiness is a matter of whether
/// a key is present.
/// </summary>
public interface IFakeStorage { }
public interface IFakeAudio { }
public interface IFakeHaptic { }
/// <summary>
/// Implements all three, so one class can stand behind whichever key a set-up provides.
/// </summary>
public sealed class FakeService : IFakeStorage, IFakeAudio, IFakeHaptic { }

/// <summary>A set-up that needs one service and provides another, and counts readiness checks.</summary>
public sealed class FakeSetup : ModuleSetupBase
{
    public string provides = "";
    public string requires = "";
    /// <summary>
    /// Shows in how many passes the bootstrap asked this set-up; an inactive one stays at 0.
    /// </summary>
    [RuntimeState] public int readyCalls;

    /// <summary>
    /// Another name gives null. As a requirement that means "needs nothing", but provides must be
    /// one of the three, since its type becomes a dictionary key.
    /// </summary>
    static Type? TypeOf(string s) => s switch { "storage" => typeof(IFakeStorage), "audio" => typeof(IFakeAudio), "haptic" => typeof(IFakeHaptic), _ => null };

    public override bool AreAllRequiredModulesReady()
    {
        readyCalls++;
        return TypeOf(requires) is not { } t || Modules.RegisteredModules.ContainsKey(t);
    }

    /// <summary>
    /// Writes straight into the dictionary, so a second provider of the same key would replace the
    /// first without the error that Modules.Register logs.
    /// </summary>
    public override void Initialization() => Modules.RegisteredModules[TypeOf(provides)!] = new FakeService();
}

public sealed class AutoReg : Component, AutoRegisterModule { }

public sealed class AutoInit : Component, AutoInitializableInterface
{
    // Per game: tests run side by side, each with its own.
    sealed class Record { internal readonly List<string> Order = new(); }
    public static List<string> Order => EngineRuntime.Current.Service<Record>().Order;
    /// <summary>
    /// The prefix tells in the shared list which kind of component ran; ManualInit adds to the same
    /// list with its own.
    /// </summary>
    public void Initialize() => Order.Add("auto:" + Name);
}

/// <summary>
/// Lacks the auto interface, so the bootstrap's search passes it by and it runs through the manual
/// list or an Initializer.
/// </summary>
public sealed class ManualInit : Component, InitializableInterface
{
    public void Initialize() => AutoInit.Order.Add("manual:" + Name);
}

public class BootstrapTests
{
    static FakeSetup Setup(SceneObject parent, string name, string provides, string requires = "", bool active = true)
    {
        var s = Obj(name, parent, active).AddComponent<FakeSetup>();
        // Setting these after AddComponent is early enough, because nothing asks the set-up before
        // the root is attached.
        s.provides = provides; s.requires = requires;
        return s;
    }

    [Fact]
    public void Setups_initialize_in_dependency_passes_with_a_running_counter()
    {
        using var h = new ToolkitTestHost();
        var root = Obj("Bootstrap");
        var boot = root.AddComponent<Bootstrap>();
        boot.debug = true;
        // Placed before the storage it needs. The first pass skips it, starts Storage, then starts
        // Audio, which finds storage registered in that same pass; Haptics follows in the second.
        var haptics = Setup(root, "Haptics", "haptic", "storage");
        var storage = Setup(root, "Storage", "storage");
        var audio = Setup(root, "Audio", "audio", "storage");
        h.Attach(root);

        Assert.Equal(new[]
        {
            "Initializing 1 / 3: Storage", "Initializing 2 / 3: Audio", "Initializing 3 / 3: Haptics", "All modules initialized!",
        }, h.Log.Infos.Where(l => l.StartsWith("Initializing") || l.StartsWith("All modules")));
        // Haptics is asked in the first pass (not ready) and the second; the third pass asks nobody.
        Assert.Equal((2, 1, 1), (haptics.readyCalls, storage.readyCalls, audio.readyCalls));
        Assert.All(new[] { haptics, storage, audio }, s => Assert.True(s.Initialized));
    }

    [Fact]
    public void Missing_requirement_and_inactive_setups_are_left_out()
    {
        using var h = new ToolkitTestHost();
        var root = Obj("Bootstrap");
        root.AddComponent<Bootstrap>().debug = true;
        // Its only possible provider is the inactive "Sleeping" below, so it does not become ready
        // and ends in the error line.
        var lonely = Setup(root, "Audio", "audio", "haptic");
        Setup(root, "Storage", "storage");
        var off = Setup(root, "Sleeping", "haptic", active: false);
        h.Attach(root);

        Assert.Equal(new[] { "Module: Audio could not be initialized! Missing required modules!" }, h.Log.Errors);
        // The total of 2 counts Audio, which fails, but not the inactive set-up.
        Assert.Equal(new[] { "Initializing 1 / 2: Storage" }, h.Log.Infos.Where(l => l.StartsWith("Initializing")));
        Assert.DoesNotContain("All modules initialized!", h.Log.Infos);
        Assert.False(lonely.Initialized);
        Assert.False(off.Initialized);
        Assert.Equal(0, off.readyCalls);
        Assert.Contains("Bootstrap - awake - invoke.", h.Log.Infos);
    }

    [Fact]
    public void No_setups_at_all_still_counts_as_all_initialized()
    {
        using var h = new ToolkitTestHost();
        var root = Obj("Bootstrap");
        root.AddComponent<Bootstrap>().debug = true;
        h.Attach(root);
        // Also fixes the order of the stages: set-ups first, then registration, and the search for
        // auto-initializable objects after both.
        Assert.Equal(new[] { "All modules initialized!", "Found 0 auto-register modules." },
            h.Log.Infos.TakeWhile(l => !l.StartsWith("Found 0 autoinitialize")));
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void Registration_and_initialization_find_inactive_components_in_scene_order()
    {
        using var h = new ToolkitTestHost();
        AutoInit.Order.Clear();
        // Inactive and attached ahead of the bootstrap: it must still be found, and being first in
        // the scene its AutoReg is the one that gets registered.
        var first = Obj("A", active: false); var firstReg = first.AddComponent<AutoReg>(); first.AddComponent<AutoInit>();
        h.Attach(first);
        var root = Obj("Bootstrap");
        var boot = root.AddComponent<Bootstrap>();
        var manual = Obj("M"); manual.AddComponent<ManualInit>();
        var plain = Obj("Plain");
        // Plain has nothing to initialize and comes first, so the list must log its error and
        // still go on to M.
        boot.manualOrderedInitialization = new List<SceneObject> { plain, manual };
        var second = Obj("B", root); second.AddComponent<AutoReg>(); second.AddComponent<AutoInit>();
        h.Attach(manual); h.Attach(plain);
        h.Attach(root);

        Assert.Same(firstReg, Modules.Get<AutoReg>());
        Assert.Contains("Found 2 auto-register modules.", h.Log.Infos);
        Assert.Contains("Found 2 autoinitialize objects.", h.Log.Infos);
        Assert.Equal(new[]
        {
            "AutoReg is already registered! You can register each system only once.",
            "Cannot initialize Plain as it does not implement the InitiazableInterface.",
        }, h.Log.Errors);
        // M was attached before the bootstrap and its child B, so its last place shows that the
        // manual list runs after the automatic ones.
        Assert.Equal(new[] { "auto:A", "auto:B", "manual:M" }, AutoInit.Order);
        Assert.Contains("Auto-initializing: A (AutoInit)", h.Log.Infos);
    }

    [Fact]
    public void Register_T_keeps_the_first_entry_and_looks_up_by_exact_type()
    {
        using var h = new ToolkitTestHost();
        var a = new EventsSystem(); var b = new EventsSystem();
        Assert.Same(a, Modules.Register<EventsSystemInterface>(a));
        // Register hands back the instance it was given even when it refuses it; the next line
        // shows that the first one stays registered.
        Assert.Same(b, Modules.Register<EventsSystemInterface>(b));
        Assert.Same(a, Modules.EventsSystem);
        // The bus is filed under its interface, so asking for the concrete class finds nothing.
        Assert.Null(Modules.Get<EventsSystem>());
        Assert.Null(Modules.Register<IFakeAudio>("not audio"));
        // Null gives null back without an error line: the two errors below come from the duplicate
        // and from the wrong type.
        Assert.Null(Modules.Register<IFakeAudio>(null));
        Assert.True(Modules.IsModuleMissing<IFakeAudio>());
        Assert.Equal(new[]
        {
            "EventsSystemInterface is already registered! You can register each system only once.",
            "not audio is not of type IFakeAudio",
        }, h.Log.Errors);
    }

    [Fact]
    public void Post_initialization_event_arrives_one_second_after_start_up()
    {
        using var h = new ToolkitTestHost();
        var root = Obj("Bootstrap");
        var boot = root.AddComponent<Bootstrap>();
        boot.postInitializationEvent = EventsIds.GameLaunched;
        Obj("Events", root).AddComponent<EventsSystemSetup>();
        h.Attach(root);
        double? at = null;
        // Start-up has already run by now, but the event is still a second away, so a listener
        // added here hears it.
        Modules.EventsSystem!.AddAction(EventsIds.GameLaunched, () => at = Time.GameTimeDouble);
        // At sixty frames a second the event is due with frame 60; 59 frames must not be enough.
        h.Step(59);
        Assert.Null(at);
        h.Step(1);
        Assert.NotNull(at);
        // Compared to three decimals because the time is a sum of many small steps.
        Assert.Equal(1.0, at!.Value, 3);
    }

    [Fact]
    public void Without_an_event_bus_start_up_completes_and_raises_nothing()
    {
        using var h = new ToolkitTestHost();
        var root = Obj("Bootstrap");
        root.AddComponent<Bootstrap>().postInitializationEvent = EventsIds.GameLaunched;
        h.Attach(root);
        // A second and a half, past the moment when the event would have been raised.
        h.Step(90);
        Assert.Contains("Bootstrap - awake - invoke.", h.Log.Infos);
        Assert.Empty(h.Log.Errors);
        // No sequence is left waiting for a bus that does not exist.
        Assert.Equal(0, h.Runtime.Sequences.RunningCount);
    }

    [Fact]
    public void Initializer_initializes_everything_below_it_including_inactive()
    {
        using var h = new ToolkitTestHost();
        AutoInit.Order.Clear();
        var root = Obj("Level");
        root.AddComponent<Initializer>();
        Obj("X", root, active: false).AddComponent<ManualInit>();
        Obj("Y", root).AddComponent<ManualInit>();
        h.Attach(root);
        // Children run in their order below the root, and X runs although it is inactive.
        Assert.Equal(new[] { "manual:X", "manual:Y" }, AutoInit.Order);
    }
}
