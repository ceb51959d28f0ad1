/*
 * Brings up the toolkit's services and components when the start scene creates this component.
 * Set-ups run first, because they register the services that others look up; marked scene
 * components are registered next, then initialized, and the hand-ordered list comes last. Failures
 * are logged and start-up goes on, so later steps can meet a missing module.
 */
using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>Starts the game: set-ups in dependency order, registration, initialization, then the post-initialization event.</summary>
public sealed class Bootstrap : Component
{
    public bool debug;
    public List<SceneObject> manualOrderedInitialization = new();
    public EventsIds postInitializationEvent;

    // Everything else in the start scene fetches services on creation, so this must be created first.
    public override int ExecutionOrder => int.MinValue;

    protected override void OnCreate()
    {
        InitializeModules();
        RegisterModules();
        AutoInitialize();
        ManualInitialize();
        Log.Info("Bootstrap - awake - invoke.");
        // Looked up only now, since a set-up may have registered it; with no events system
        // registered, the event is silently skipped.
        Modules.EventsSystem?.InvokeEventWithDelay(postInitializationEvent, 1f);
    }

    void InitializeModules()
    {
        // Set-ups on inactive objects are left out, unlike the marked components found by Find.
        var setups = SceneObject.GetComponentsInChildren<ModuleSetupBase>(includeInactive: false);
        int n = setups.Count, count = 0;
        bool progress;
        // Repeats until a pass initializes nothing. If A needs B and is listed first, pass one
        // skips A and runs B, pass two runs A, and pass three finds no work and ends the loop.
        do
        {
            progress = false;
            foreach (var s in setups)
            {
                if (s.Initialized || !s.AreAllRequiredModulesReady()) continue;
                count++;
                if (debug) Log.Info("Initializing " + count + " / " + n + ": " + s.SceneObject.Name);
                s.Initialization();
                // Set by hand because Initialization is called directly, not through Initialize;
                // without it the set-up would run again on every pass and the loop would not end.
                s.Initialized = true;
                progress = true;
            }
        } while (progress);

        if (count != n)
        {
            // What remains here has a need that no set-up met, or waits in a circle with others.
            foreach (var s in setups)
                if (!s.Initialized) Log.Error("Module: " + s.SceneObject.Name + " could not be initialized! Missing required modules!");
        }
        else if (debug) Log.Info("All modules initialized!");
    }

    void RegisterModules()
    {
        var found = Find<AutoRegisterModule>();
        Log.Info("Found " + found.Count + " auto-register modules.");
        // The key is the concrete class, so a second component of the same class is logged as an
        // error and the first stays registered.
        foreach (var m in found) Modules.Register(m);
    }

    void AutoInitialize()
    {
        var found = Find<AutoInitializableInterface>();
        Log.Info("Found " + found.Count + " autoinitialize objects.");
        foreach (var c in found)
        {
            Log.Detail("Auto-initializing: " + c);
            c.Initialize();
        }
    }

    void ManualInitialize()
    {
        // Runs in list order, so an object must come after those it depends on; empty entries are
        // skipped.
        foreach (var obj in manualOrderedInitialization)
        {
            if (obj == null) continue;
            var c = obj.GetComponent<InitializableInterface>();
            if (c == null)
            {
                Log.Error("Cannot initialize " + obj.Name + " as it does not implement the InitiazableInterface.");
                continue;
            }
            if (debug) Log.Info("Initializing " + c);
            c.Initialize();
        }
    }

    /// <summary>Every T on the active scene's roots and their descendants, inactive ones included, in scene order.</summary>
    static List<T> Find<T>() where T : class => EngineRuntime.Current.Scenes.ActiveScene.FindComponents<T>(includeInactive: true);
}
