using Quillon;
using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>The running game's registry of services and marked scene components, keyed by exact type.</summary>
public static class Modules
{
    // Each runtime has its own registry, so a new game (a test, a restart in one process) starts empty.
    sealed class Registry { internal readonly Dictionary<Type, object> Modules = new(); }

    public static Dictionary<Type, object> RegisteredModules => EngineRuntime.Current.Service<Registry>().Modules;

    /// <summary>Registers the object under its own concrete type.</summary>
    public static void Register(object module)
    {
        if (module == null) return;
        var type = module.GetType();
        Log.Detail("Trying to register " + module + " as " + type.Name);
        if (RegisteredModules.ContainsKey(type))
        {
            Log.Error(type.Name + " is already registered! You can register each system only once.");
            return;
        }
        RegisteredModules[type] = module;
    }

    /// <summary>Registers the object under T; returns it as a T even when T was already taken.</summary>
    public static T? Register<T>(object? module) where T : class
    {
        if (module == null) return null;
        if (module is not T typed)
        {
            Log.Error(module + " is not of type " + typeof(T).Name);
            return null;
        }
        if (RegisteredModules.ContainsKey(typeof(T)))
        {
            Log.Error(typeof(T).Name + " is already registered! You can register each system only once.");
            return typed;
        }
        RegisteredModules[typeof(T)] = typed;
        return typed;
    }

    public static T? Get<T>() where T : class =>
        EngineRuntime.CurrentOrNull?.Service<Registry>().Modules is { } all && all.TryGetValue(typeof(T), out var m) ? (T)m : null;

    public static bool IsModuleRegistered<T>() where T : class =>
        EngineRuntime.CurrentOrNull?.Service<Registry>().Modules.ContainsKey(typeof(T)) ?? false;

    public static bool IsModuleMissing<T>() where T : class => !IsModuleRegistered<T>();

    public static StorageInterface? Storage => Get<StorageInterface>();

    public static EventsSystemInterface? EventsSystem => Get<EventsSystemInterface>();
    public static AudioInterface? Audio => Get<AudioInterface>();
    public static HapticInterface? Haptic => Get<HapticInterface>();
    public static InputInterface? Input => Get<InputInterface>();

    public static AdsInterface? Ads => Get<AdsInterface>();
    public static AnalyticsInterface? Analytics => Get<AnalyticsInterface>();
}
