using Quillon;
using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>The process-wide registry of services and marked scene components, keyed by exact type.</summary>
public static class Modules
{
    public static readonly Dictionary<Type, object> RegisteredModules = new();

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
        RegisteredModules.TryGetValue(typeof(T), out var m) ? (T)m : null;

    public static bool IsModuleRegistered<T>() where T : class => RegisteredModules.ContainsKey(typeof(T));

    public static bool IsModuleMissing<T>() where T : class => !IsModuleRegistered<T>();

    public static StorageInterface? Storage => Get<StorageInterface>();

    public static EventsSystemInterface? EventsSystem => Get<EventsSystemInterface>();
    public static AudioInterface? Audio => Get<AudioInterface>();
    public static HapticInterface? Haptic => Get<HapticInterface>();
    public static InputInterface? Input => Get<InputInterface>();

    public static AdsInterface? Ads => Get<AdsInterface>();
    public static AnalyticsInterface? Analytics => Get<AnalyticsInterface>();

    // A new engine runtime (a test, a restarted game in one process) starts with an empty registry.
#pragma warning disable CA2255 // the registry must reset before any runtime of this process uses it
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void HookRuntime() => EngineRuntime.RuntimeStarted += _ => RegisteredModules.Clear();
#pragma warning restore CA2255
}
