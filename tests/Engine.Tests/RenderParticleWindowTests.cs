using System.Numerics;
using Raylib_cs;
using static Slingtown.EngineTests.WindowPictures;
using RlImage = Raylib_cs.Image;

namespace Slingtown.EngineTests;

/// <summary>Particles in a real window: each one is a soft round sprite, whatever was drawn before it.</summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class RenderParticleWindowTests
{
    [SkippableFact]
    public void A_particle_drawn_after_an_additive_system_is_still_round()
    {
        using var host = WindowPictures.Open("render-particles");
        ParticleSystem A(string name, float x, bool additive)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(x, 0, 0);
            var p = o.AddComponent<ParticleSystem>();
            p.playOnAwake = false;
            p.shape = ParticleShape.Point;
            p.startSpeed = 0;
            p.startLifetime = 100;
            p.startSize = 2.5f;
            p.simulationSpace = ParticleSpace.World;
            p.additive = additive;
            return p;
        }
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().backgroundColor = Color.Black;
        // No fog: the picture must show the sprites' own colours.
        new SceneObject("env").AddComponent<SceneEnvironment>().fog = false;
        // Two additive systems, then a plain one: each needs its sprite bound again after the blend switches.
        var systems = new[] { A("glow 1", -3, true), A("glow 2", 0, true), A("smoke", 3, false) };
        host.Runtime.Frame(1 / 60f);
        foreach (var s in systems) s.Emit(1);
        RlImage img = default;
        for (int f = 0; f < 3; f++)
        {
            host.Runtime.Frame(1 / 60f);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            foreach (var sub in host.Runtime.Subsystems) sub.OnRender();
            if (f == 2) img = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
        }
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        try
        {
            var camera = Camera.Main!;
            foreach (var s in systems)
            {
                var centre = s.Transform.Position;
                // Near the corner of the sprite's square: outside its disc.
                var corner = centre + new Vector3(1.1f, 1.1f, 0);
                var inside = Pixel(img, camera.WorldToScreenPoint(centre));
                var outside = Pixel(img, camera.WorldToScreenPoint(corner));
                Assert.True(inside.R > 200, $"{s.Name}: the centre of its sprite is {inside} ({s.ParticleCount} particles)");
                Assert.True(outside.R < 20 && outside.G < 20 && outside.B < 20, $"{s.Name}: the corner of its sprite shows {outside}, a square");
            }
        }
        finally { Raylib.UnloadImage(img); }
    }
}
