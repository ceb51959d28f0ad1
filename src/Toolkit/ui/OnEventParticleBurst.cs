using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>Emits a burst of particles from its own effect whenever a bus event is raised.</summary>
public sealed class OnEventParticleBurst : Component, InitializableInterface
{
    public EventsIds burstEventId;
    public int burstParticlesCount;
    ParticleSystem? particleSystem;
    // A root and an initializer above it may both reach this; one registration only.
    bool initialized;

    public void Initialize()
    {
        if (initialized) return;
        particleSystem = GetComponent<ParticleSystem>();
        if (particleSystem == null) Log.Error(this + " has no particle effect on its object.");
        var bus = Modules.EventsSystem;
        if (bus == null)
        {
            Log.Error(this + " cannot listen for " + burstEventId + ": no events system is registered.");
            return;
        }
        bus.AddAction(burstEventId, Burst);
        initialized = true;
    }

    public void Burst()
    {
        if (particleSystem == null || particleSystem.IsDestroyed) return;
        particleSystem.Emit(burstParticlesCount);
    }
}
