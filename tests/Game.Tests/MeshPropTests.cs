using System.Numerics;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

/// <summary>The props built by the mesh tools face outward (the side the engine draws) and have the size asked for.</summary>
public class MeshPropTests
{
    /// <summary>Each triangle's drawn side, (b − a) × (c − a), against the normals it carries; degenerate ones skipped.</summary>
    static int InsideOut(Mesh mesh)
    {
        var v = mesh.Vertices; var n = mesh.Normals; var t = mesh.Triangles;
        int bad = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-12f) continue;
            var carried = n[t[i]] + n[t[i + 1]] + n[t[i + 2]];
            if (Vector3.Dot(face, carried) <= 0) bad++;
        }
        return bad;
    }

    [Theory]
    [InlineData(1f, 0f, 28, 7)]   // a flat ring, as the spring toy wears
    [InlineData(4f, 0.3f, 16, 6)] // a coil spring, capped at both ends
    [InlineData(1.5f, 0f, 20, 5)] // an open arc, capped
    public void Swept_coils_face_outward(float turns, float pitch, int perTurn, int sides)
    {
        var mesh = SpringCoilMesh.Build(0.5f, 0.05f, turns, pitch, perTurn, sides, Color.White);
        var steps = (int)MathF.Round(perTurn * turns);
        var closedRing = pitch == 0 && turns == MathF.Round(turns);
        var caps = closedRing ? 0 : 2 * (sides - 2) * 3;
        Assert.Equal(steps * sides * 4 + caps, mesh.VertexCount);
        Assert.Equal(0, InsideOut(mesh));
        var b = mesh.Bounds;
        Assert.InRange(b.Size.Z, pitch * turns + 0.08f, pitch * turns + 0.1001f); // the wire is a polygon, a hair under 0.1 across
        Assert.InRange(b.Size.X, 1.05f, 1.1001f);
    }

    [Fact]
    public void The_crate_is_closed_and_faces_outward()
    {
        var mesh = CrateMesh.Build(new Vector3(1.2f, 0.8f, 1f), 0.1f, 0.03f, 0.05f, 0.02f);
        Assert.Equal(12 * 36 + 6 * 36, mesh.VertexCount);
        Assert.Equal(0, InsideOut(mesh));
        Assert.Equal(new Vector3(1.2f, 0.8f, 1f), mesh.Bounds.Size);
        Assert.Equal(Vector3.Zero, mesh.Bounds.Center);
    }

    [Fact]
    public void The_play_mat_faces_up_and_a_sign_faces_the_viewer()
    {
        using var h = new GameTestHost();
        var o = SceneObject.CreateDetached("Mat");
        var pad = o.AddComponent<OutlinePadMesh>();
        pad.size = new Vector2(3, 2);
        var mat = pad.Build();
        Assert.Equal(36, mat.VertexCount);
        Assert.All(mat.Normals, n => Assert.True(Vector3.Distance(Vector3.UnitY, n) < 1e-4f, $"normal {n}"));
        Assert.Equal(new Vector3(3, 0, 2), mat.Bounds.Size);
        pad.flat = false;
        Assert.All(pad.Build().Normals, n => Assert.True(Vector3.Distance(-Vector3.UnitZ, n) < 1e-4f, $"normal {n}"));
    }
}
