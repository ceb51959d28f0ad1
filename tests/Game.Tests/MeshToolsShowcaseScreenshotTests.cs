using System.Numerics;
using Slingtown.Engine;
using static Slingtown.TestSupport.Screenshots;

namespace Slingtown.Game.Tests;

/// <summary>The mesh-tools showcase scene in a real window: the three built props and a spring toy mid-hop.</summary>
[Collection(WindowCollection.Name)]
public class MeshToolsShowcaseScreenshotTests
{
    /// <summary>
    /// Opens the showcase, steps it at a fixed 60 Hz to about halfway through the toy's first hop, lets
    /// <paramref name="look"/> move the camera, freezes time and has the window draw and save one picture.
    /// </summary>
    static string Shoot(string name, Action<SpringToy, Camera>? look, Action<Scene, Camera, SpringToy>? check = null)
    {
        var settings = RealContent.Settings();
        var shot = Scratch.ShotPath(name);
        using var log = Log.Capture();
        using (var host = new WindowHost(settings, new WindowOptions { Width = 1280, Height = 720, Frames = 3, ScreenshotPath = shot, ScreenshotFrame = 3 }))
        {
            var rt = host.Runtime;
            rt.Scenes.LoadScene("MeshToolsShowcase");
            var scene = rt.Scenes.ActiveScene;
            var toy = scene.FindRoot("Spring toy")!.GetComponent<SpringToy>()!;
            for (int i = 0; i < 600 && !toy.IsSwinging; i++) rt.Frame(1f / 60f);
            for (int i = 0; i < 33; i++) rt.Frame(1f / 60f);
            Assert.True(toy.IsSwinging, "the toy is not hopping");
            var highest = toy.Cells.Max(c => c.Transform.Position.Y);
            Assert.True(highest > toy.Cells.Count * toy.m_cellDistance, $"no ring is above the stack's height mid-hop (highest {highest})");
            var cam = Camera.Main!;
            look?.Invoke(toy, cam);
            Time.TimeScale = 0f; // the window's own frames must not move the hop on
            check?.Invoke(scene, cam, toy);
            host.Run();
        }
        Assert.Empty(log.Errors);
        Assert.True(File.Exists(shot), "no screenshot at " + shot);
        return shot;
    }

    [SkippableFact]
    public void The_showcase_shows_an_outline_quad_a_sweep_a_slab_and_a_toy_mid_hop()
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "needs a display (scripts/test.sh provides Xvfb)");
        Vector3 signCentre = default, signBand = default, crate = default, sweep = default;
        var wide = Shoot("mesh-tools-showcase.png", null, (scene, cam, toy) =>
        {
            signCentre = cam.WorldToScreenPoint(scene.FindRoot("Outline quad")!.Transform.Position);
            signBand = cam.WorldToScreenPoint(scene.FindRoot("Outline quad")!.Transform.TransformPoint(new Vector3(-0.95f, 0, 0)));
            crate = cam.WorldToScreenPoint(scene.FindRoot("Cube slab")!.Transform.TransformPoint(new Vector3(-0.3f, 0.1f, -0.7f)));
            // The wire two turns up, on the coil's right-hand side.
            sweep = cam.WorldToScreenPoint(new Vector3(0.6f, 0.07f + 0.42f * 2f, 0.5f));
        });
        var inner = Pixel(wide, signCentre);
        Assert.True(inner.r > 170 && inner.g > 160 && inner.b > 130, $"sign centre {inner}");
        var band = Pixel(wide, signBand);
        Assert.True(band.r > band.g + 40 && band.r > band.b + 40, $"sign band {band}");
        var wood = Pixel(wide, crate);
        Assert.True(wood.r > wood.b + 30, $"crate {wood}");
        var steel = Pixel(wide, sweep);
        Assert.True(steel.b > steel.r && steel.b + 20 > steel.g, $"coil {steel}"); // blue-grey steel, not the green ground behind

        // A close look at the toy mid-hop: its top ring flying over towards the landing spot.
        Vector3 flying = default;
        var close = Shoot("spring-toy-mid-hop.png", (toy, cam) =>
        {
            var middle = toy.Cells.Aggregate(Vector3.Zero, (sum, c) => sum + c.Transform.Position) / toy.Cells.Count;
            cam.Transform.Position = middle + new Vector3(-0.6f, 1.1f, -2.4f);
            cam.Transform.LookAt(middle + new Vector3(0, 0.1f, 0));
        }, (scene, cam, toy) =>
        {
            var top = toy.Cells.OrderByDescending(c => c.Transform.Position.Y).First();
            flying = cam.WorldToScreenPoint(top.Transform.TransformPoint(new Vector3(0.45f, 0, 0)));
        });
        var ring = Pixel(close, flying);
        Assert.True(ring != (135, 190, 235) && ring != Pixel(close, new Vector3(4, 716, 0)), $"no ring drawn at the flying ring's edge: {ring}");
    }
}
