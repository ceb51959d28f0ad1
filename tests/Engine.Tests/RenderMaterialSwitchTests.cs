using System.Numerics;
using Raylib_cs;
using static Slingtown.EngineTests.WindowPictures;
using RlImage = Raylib_cs.Image;

namespace Slingtown.EngineTests;

/// <summary>
/// Merged pieces switched to other materials and back, as the tactical overlay does at every shot: the
/// picture follows, and the second and later switches reuse the merged buffers built the first time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class RenderMaterialSwitchTests
{
    /// <summary>
    /// Counts pixels whose red, green and blue differences add up to more than 30; alpha is
    /// ignored. Differences of 10, 10 and 10 do not count, 11, 10 and 10 do. Both images must have
    /// the same size, since only the first one's is used.
    /// </summary>
    static int Differing(RlImage a, RlImage b)
    {
        int differ = 0;
        var pa = (byte*)a.Data; var pb = (byte*)b.Data;
        for (int i = 0; i < a.Width * a.Height * 4; i += 4)
            if (Math.Abs(pa[i] - pb[i]) + Math.Abs(pa[i + 1] - pb[i + 1]) + Math.Abs(pa[i + 2] - pb[i + 2]) > 30) differ++;
        return differ;
    }

    [SkippableFact]
    public void Switching_merged_pieces_to_other_materials_and_back_shows_each_state_and_builds_each_once()
    {
        using var host = WindowPictures.Open("render-switch");

        var walls = new Material(new Color(0.8f, 0.8f, 0.8f));
        var broken = new Material(new Color(0.3f, 0.3f, 0.8f));
        // Unlit like the game's overlay: drawn apart from the lit walls (materials that differ only in colour share buffers).
        var overlayA = new Material(new Color(1f, 0.55f, 0.1f)) { Unlit = true };
        var overlayB = new Material(new Color(0.6f, 0.2f, 0.05f)) { Unlit = true };
        var pieces = new List<MeshRenderer>();
        MeshRenderer hidden = null!, front = null!;
        host.Runtime.Scenes.RegisterBuilder("town", scene =>
        {
            var cam = new SceneObject("cam", scene);
            cam.Transform.Position = new Vector3(0, 3, -10);
            cam.Transform.LookAt(new Vector3(0, 2, 0));
            cam.AddComponent<Camera>().backgroundColor = new Color(0.1f, 0.1f, 0.1f);
            RenderSettings.Fog = false;
            var building = new SceneObject("building", scene);
            for (int i = 0; i < 40; i++)
            {
                var p = new SceneObject("piece" + i, scene);
                p.Transform.SetParent(building.Transform, false);
                p.Transform.LocalPosition = new Vector3(i % 5 - 2, i / 10 + 0.5f, (i / 5) % 2);
                var mesh = Mesh.CreateBox(new Vector3(0.9f));
                // Two parts like a broken piece: the sides, and top and bottom.
                var tris = mesh.Triangles; var n = mesh.Normals;
                var sides = new List<int>(); var caps = new List<int>();
                for (int t = 0; t < tris.Length; t += 3) (MathF.Abs(n[tris[t]].Y) > 0.5f ? caps : sides).AddRange(new[] { tris[t], tris[t + 1], tris[t + 2] });
                mesh.SubMeshCount = 2; mesh.SetTriangles(sides, 0); mesh.SetTriangles(caps, 1);
                p.AddComponent<MeshFilter>().Mesh = mesh;
                var r = p.AddComponent<MeshRenderer>();
                r.SharedMaterials = new[] { walls, broken };
                if (i == 2) { r.Enabled = false; hidden = r; }
                if (i == 1) front = r;
                pieces.Add(r);
            }
        });
        host.Runtime.Scenes.LoadScene("town");
        var cam = Camera.Main!;
        var at = cam.WorldToScreenPoint(front.WorldBounds.Center);

        Frame(host); // uploads
        var (own, _) = Frame(host);
        int builds = MeshBatcher.ChunkBuilds;
        void Switch(bool overlay) { foreach (var r in pieces) r.SharedMaterials = overlay ? new[] { overlayA, overlayB } : new[] { walls, broken }; }

        Switch(true);
        var (painted, _) = Frame(host);
        int firstSwitch = MeshBatcher.ChunkBuilds - builds;
        // Moved while the overlay is on: after switching back it must show where it is now, not where it was.
        front.Transform.Position += new Vector3(0, 0, -0.5f);
        Switch(false);
        var (back, _) = Frame(host);
        front.Transform.Position -= new Vector3(0, 0, -0.5f);
        Frame(host);
        Switch(true);
        var (paintedAgain, _) = Frame(host);
        Switch(false);
        var (ownAgain, _) = Frame(host);
        try
        {
            Assert.Equal(1, firstSwitch); // the overlay's group (both its materials)
            Assert.Equal(builds + 1, MeshBatcher.ChunkBuilds); // nothing built after that
            var orange = Pixel(painted, at);
            Assert.True(orange.R > 150 && orange.G is > 50 and < 160 && orange.B < 60, $"the overlay shows {orange}");
            Assert.True(Differing(painted, paintedAgain) < 20, "the overlay looks the same the second time");
            Assert.True(Differing(own, ownAgain) < 20, "the own materials look the same after switching back");
            Assert.True(Differing(own, back) > 20, "the piece moved while switched shows where it went");
            Assert.False(hidden.Enabled);
        }
        finally
        {
            foreach (var img in new[] { own, painted, back, paintedAgain, ownAgain }) Raylib.UnloadImage(img);
        }
    }
}
