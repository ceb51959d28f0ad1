/*
 * Draws small scenes in a real window and compares pixel brightness to check sun shadows, the
 * darkening near the ground and the light of a blast. Each test registers a scene builder, loads
 * the scene, throws the first frame away and then keeps the frames it compares, changing one
 * setting between them or reading two points of one face. Camera.Main turns world points into the
 * pixels to read. RenderSettings and GraphicsSettings are static, so each test sets what it
 * depends on. The kept images hold native memory and are unloaded in finally, even when an
 * assertion fails.
 */
using System.Numerics;
using Raylib_cs;
using static Slingtown.EngineTests.WindowPictures;

namespace Slingtown.EngineTests;

/// <summary>The sun's shadow map, the ground's occlusion and the blast's flash in a real window: a tower darkens the ground on its far side from the sun, its walls darken towards their foot, a blast lights the wall beside it.</summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class RenderShadowWindowTests
{
    /// <summary>
    /// The unbatched case is there because the tower's pieces reach the shadow map either merged or
    /// one by one, and the shadow must fall either way.
    /// </summary>
    [SkippableTheory]
    [InlineData(ShadowQuality.Low, true)]
    [InlineData(ShadowQuality.High, true)]
    [InlineData(ShadowQuality.High, false)]
    public void The_ground_behind_a_tower_is_darker_with_shadows_than_without(ShadowQuality quality, bool batching)
    {
        using var host = Open("render-shadows");
        var rs = host.Runtime.GetSubsystem<RenderSystem>()!;
        rs.BatchingEnabled = batching;
        // The sun along (0.4, -1, 0.55): the top of a 10 m tower at the origin falls on the ground about (4, 0, 5.5).
        var inShadow = new Vector3(3.2f, 0, 4.4f);
        // Going back towards the sun from (3.2, 0, 4.4), the ray reaches x = 0, z = 0 at a height
        // of 8 m, inside the 10 m tower. From this mirrored point x only moves further from the
        // tower, so nothing blocks the light.
        var inSun = new Vector3(-3.2f, 0, 4.4f);
        host.Runtime.Scenes.RegisterBuilder("tower", s =>
        {
            var cam = new SceneObject("cam", s);
            cam.Transform.Position = new Vector3(2, 16, 20);
            cam.Transform.LookAt(new Vector3(0, 0, 4));
            cam.AddComponent<Camera>().backgroundColor = new Color(0.5f, 0.7f, 0.9f);
            RenderSettings.Fog = false;
            RenderSettings.DefaultLightDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.55f));
            var ground = new SceneObject("ground", s);
            ground.Transform.LocalScale = new Vector3(10, 1, 10);
            ground.AddComponent<MeshFilter>().Mesh = Mesh.CreatePlane();
            ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Color(0.5f, 0.8f, 0.4f));
            // A tower of stacked pieces under one parent, as a town's buildings are (merged when batching).
            var town = new SceneObject("building", s);
            var stone = new Material(new Color(0.9f, 0.85f, 0.75f));
            for (int i = 0; i < 5; i++)
            {
                var p = new SceneObject("floor" + i, s);
                p.Transform.SetParent(town.Transform, false);
                // The centres lie at 1, 3, 5, 7 and 9, so the five boxes of height 2 stack without
                // gaps from the ground to 10 m.
                p.Transform.LocalPosition = new Vector3(0, i * 2 + 1, 0);
                p.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(new Vector3(4, 2, 4));
                p.AddComponent<MeshRenderer>().SharedMaterial = stone;
            }
        });
        host.Runtime.Scenes.LoadScene("tower");
        RenderSettings.Shadows = quality;
        // Only the later frames are measured, but this frame's image still has to be released.
        Raylib.UnloadImage(Frame(host).image);
        var (on, _) = Frame(host);
        // The scene and camera stay as they were, so a difference between the two pictures comes
        // from the shadows alone.
        RenderSettings.Shadows = ShadowQuality.Off;
        var (off, _) = Frame(host);
        try
        {
            var camera = Camera.Main!;
            int Light(Color32 c) => c.R + c.G + c.B;
            var shadowOn = Pixel(on, camera.WorldToScreenPoint(inShadow));
            var shadowOff = Pixel(off, camera.WorldToScreenPoint(inShadow));
            var sunOn = Pixel(on, camera.WorldToScreenPoint(inSun));
            var sunOff = Pixel(off, camera.WorldToScreenPoint(inSun));
            // The sum of the channels must fall by more than a fifth, a margin that small rounding
            // differences cannot reach.
            Assert.True(Light(shadowOn) < Light(shadowOff) * 0.8f, $"behind the tower: {shadowOn} with shadows, {shadowOff} without");
            // Ground the tower does not hide from the sun stays as bright.
            Assert.True(Math.Abs(Light(sunOn) - Light(sunOff)) <= 6, $"in the sun: {sunOn} with shadows, {sunOff} without");
        }
        finally
        {
            Raylib.UnloadImage(on);
            Raylib.UnloadImage(off);
        }
    }

    [SkippableFact]
    public void A_wall_is_darker_at_its_foot_than_higher_up()
    {
        using var host = Open("render-occlusion");
        host.Runtime.Scenes.RegisterBuilder("wall", s =>
        {
            var cam = new SceneObject("cam", s);
            cam.Transform.Position = new Vector3(0, 3, -14);
            cam.Transform.LookAt(new Vector3(0, 2.5f, 0));
            cam.AddComponent<Camera>().backgroundColor = new Color(0.5f, 0.7f, 0.9f);
            RenderSettings.Fog = false;
            // With the shadow map off it cannot be the cause of a darker foot. The scene holds no
            // ground object either, so the darkening has to come from the wall's own shading.
            RenderSettings.Shadows = ShadowQuality.Off;
            RenderSettings.DefaultLightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.6f));
            var wall = new SceneObject("wall", s);
            wall.Transform.Position = new Vector3(0, 3, 0);
            // Six high and centred at y = 3, the wall runs from 0 to 6, and its face towards the
            // camera lies at z = -0.5. The points read below, at heights 0.15 and 4.5, are both on
            // that face.
            wall.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(new Vector3(8, 6, 1));
            wall.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Color(0.85f, 0.8f, 0.7f));
        });
        host.Runtime.Scenes.LoadScene("wall");
        Raylib.UnloadImage(Frame(host).image);
        var (img, _) = Frame(host);
        try
        {
            var camera = Camera.Main!;
            // The same flat face, lit the same by sun and sky: only the nearness of the ground tells the two apart.
            var foot = Pixel(img, camera.WorldToScreenPoint(new Vector3(0, 0.15f, -0.5f)));
            var high = Pixel(img, camera.WorldToScreenPoint(new Vector3(0, 4.5f, -0.5f)));
            Assert.True(foot.R + foot.G + foot.B < (high.R + high.G + high.B) * 0.9f, $"the wall's foot is {foot}, higher up {high}");
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// The lowest quality must leave the wall unchanged, while the two above it must light it.
    /// </summary>
    [SkippableTheory]
    [InlineData(GraphicsQuality.Low, false)]
    [InlineData(GraphicsQuality.Medium, true)]
    [InlineData(GraphicsQuality.High, true)]
    public void A_blast_lights_the_wall_beside_it_above_the_lowest_quality(GraphicsQuality quality, bool lit)
    {
        using var host = Open("render-flash");
        host.Runtime.Scenes.RegisterBuilder("flash-wall", s =>
        {
            var cam = new SceneObject("cam", s);
            cam.Transform.Position = new Vector3(0, 3, -14);
            cam.Transform.LookAt(new Vector3(0, 2.5f, 0));
            cam.AddComponent<Camera>().backgroundColor = new Color(0.5f, 0.7f, 0.9f);
            RenderSettings.Fog = false;
            RenderSettings.DefaultLightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.6f));
            var wall = new SceneObject("wall", s);
            wall.Transform.Position = new Vector3(0, 3, 0);
            wall.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox(new Vector3(8, 6, 1));
            wall.AddComponent<MeshRenderer>().SharedMaterial = new Material(new Color(0.45f, 0.4f, 0.35f));
        });
        host.Runtime.Scenes.LoadScene("flash-wall");
        // Set before both kept frames, so that they differ only by the flash and not by the
        // quality.
        GraphicsSettings.Quality = quality;
        RenderSettings.Shadows = ShadowQuality.Off;
        Raylib.UnloadImage(Frame(host).image);
        var (plain, _) = Frame(host);
        // The flash sits 2 units in front of the wall's face, right opposite the point read below.
        // The plain frame has to be drawn before this call, as it is the picture without the
        // blast.
        RenderSettings.Flash(new Vector3(0, 2.5f, -2.5f), new Color(2.4f, 1.5f, 0.7f), 12f, 30f);
        var (flashed, _) = Frame(host);
        try
        {
            var at = Camera.Main!.WorldToScreenPoint(new Vector3(0, 2.5f, -0.5f));
            var before = Pixel(plain, at);
            var after = Pixel(flashed, at);
            int Light(Color32 c) => c.R + c.G + c.B;
            // The channel sum runs to 765. A lit wall must gain more than 60 of it; an unlit one
            // may drift by 3 at most, which leaves room for rounding.
            if (lit) Assert.True(Light(after) > Light(before) + 60, $"the wall beside the blast: {after}, before it {before}");
            else Assert.True(Math.Abs(Light(after) - Light(before)) <= 3, $"at {quality} the flash lights no face: {after} against {before}");
        }
        finally
        {
            Raylib.UnloadImage(plain);
            Raylib.UnloadImage(flashed);
        }
    }
}
