/*
 * Checks that a particle burst tied to an event emits its set count once per event. The scene
 * gives the burst two ways to be initialized, through an initializer above and through the
 * interface root below it. Subscribing twice would show as 50 particles after the first explosion
 * instead of 25.
 */
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;
using static Slingtown.TestSupport.HeadlessTestHost;

namespace Slingtown.Game.Tests;

public class WidgetBurstTests
{
    [Fact]
    public void An_effect_bursts_its_count_on_each_event_even_when_reached_twice_at_start_up()
    {
        using var h = new WidgetTestHost();
        ParticleSystem effect = null!;
        h.Boot(() =>
        {
            // An initializer above the interface root: both reach the burst.
            var top = Obj("Effects");
            top.AddComponent<Initializer>();
            var root = Obj("Root", top);
            root.AddComponent<UI>();
            var sparks = Obj("Sparks", Obj("Holder", root));
            effect = sparks.AddComponent<ParticleSystem>();
            // With no play on awake, no looping and a zero rate, bursts are the only source of
            // particles. The cap of 500 leaves room for both.
            effect.playOnAwake = false;
            effect.looping = false;
            effect.emissionRate = 0;
            effect.startLifetime = 10;
            effect.maxParticles = 500;
            var burst = sparks.AddComponent<OnEventParticleBurst>();
            burst.burstEventId = EventsIds.Explosion;
            burst.burstParticlesCount = 25;
            return new[] { top };
        }, "Root");
        // The root hid its screen; an event would show it, as here.
        effect.SceneObject.Parent!.SetActive(true);
        h.Step();
        Assert.Equal(0, effect.ParticleCount);
        h.Bus.InvokeEvent(EventsIds.Explosion);
        Assert.Equal(25, effect.ParticleCount);
        // A different event must add nothing, so the total is 25 + 0 + 25 = 50.
        h.Bus.InvokeEvent(EventsIds.NextShot);
        h.Bus.InvokeEvent(EventsIds.Explosion);
        Assert.Equal(50, effect.ParticleCount);
    }
}
