/*
 * Tests MeshGeneratorBrush, which sweeps a section of points through space and writes the surface
 * to MeshGenerator's static lists. AddMeshSegment joins the previous section to the current one
 * with quads, and AddBrushClosing fills a section with triangles. Since the lists are shared, each
 * test that counts mesh output calls StartNewMesh first. Between those calls the brush is moved or
 * rotated, which affects only its current section.
 */
using System.Numerics;
using Quillon.MeshTools;
using Slingtown.Engine;
using static Slingtown.TestSupport.Approx;

namespace Slingtown.Toolkit.Tests;

public class MeshBrushTests
{
    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Gives each point a texture x equal to its index and a red of a tenth of it, so an emitted
    /// vertex can be traced back to its point.
    /// </summary>
    static MeshGeneratorBrush Brush(bool closed, Vector3 direction, params Vector3[] points)
    {
        var b = new MeshGeneratorBrush(closed, direction);
        for (int i = 0; i < points.Length; i++) b.AddPoint(points[i], new Vector2(i, 0), new Color(i / 10f, 0, 0), Vector3.UnitY);
        return b;
    }

    /// <summary>
    /// Adds the triangles a-b-c and a-c-d, the same split as the emitted indices. It relies on each
    /// quad owning four consecutive vertices.
    /// </summary>
    static float Area(int quad)
    {
        var v = MeshGenerator.Vertices;
        Vector3 a = v[quad * 4], b = v[quad * 4 + 1], c = v[quad * 4 + 2], d = v[quad * 4 + 3];
        return 0.5f * (Vector3.Cross(b - a, c - a).Length() + Vector3.Cross(c - a, d - a).Length());
    }

    static readonly Vector3[] Square = { V(0, 0, 0), V(1, 0, 0), V(1, 1, 0), V(0, 1, 0) };

    /// <summary>
    /// The last column is quads per segment. A closed section adds an edge from last point to
    /// first, and edges whose ends coincide are skipped: four closed points with the last on the
    /// first have four edges, one of them empty, leaving 3.
    /// </summary>
    public static TheoryData<string, bool, Vector3[], int> Segments => new()
    {
        { "open square", false, Square, 3 },
        { "closed square", true, Square, 4 },
        { "closed, one point", true, new[] { V(0, 0, 0) }, 0 },
        { "open, one point", false, new[] { V(0, 0, 0) }, 0 },
        { "open, two points on one spot", false, new[] { V(0, 0, 0), V(0, 0, 0), V(1, 0, 0) }, 1 },
        { "closed, last on the first", true, new[] { V(0, 0, 0), V(1, 0, 0), V(1, 1, 0), V(0, 0, 0) }, 3 },
    };

    [Theory, MemberData(nameof(Segments))]
    public void Segments_emit_a_quad_per_edge_with_distinct_ends(string name, bool closed, Vector3[] points, int quadsPerSegment)
    {
        MeshGenerator.StartNewMesh();
        var b = Brush(closed, Vector3.UnitZ, points);
        b.MoveForward(2);
        b.AddMeshSegment();
        b.Rotate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f));
        b.MoveForward(1);
        b.AddMeshSegment();
        // Two segments were added, with four vertices and six indices per quad. Vertices are not
        // shared between quads.
        Assert.True(2 * quadsPerSegment * 4 == MeshGenerator.Vertices.Count, name);
        Assert.Equal(2 * quadsPerSegment * 6, MeshGenerator.Triangles.Count);
        Assert.Equal(MeshGenerator.Vertices.Count, MeshGenerator.Normals.Count); // lists stay parallel
        // The first segment joins the start to 2 forward: current a, current b, previous b, previous a.
        if (quadsPerSegment > 0)
        {
            var v = MeshGenerator.Vertices;
            Assert.Equal(2f, v[0].Z, 5);
            Assert.Equal(2f, v[1].Z, 5);
            Assert.Equal(0f, v[2].Z, 5);
            Assert.Equal(0f, v[3].Z, 5);
            Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, MeshGenerator.Triangles.Take(6));
        }
    }

    [Fact]
    public void A_segment_before_any_move_is_flat_and_records_are_separate()
    {
        MeshGenerator.StartNewMesh();
        var b = Brush(false, Vector3.UnitZ, Square);
        b.AddMeshSegment();
        Assert.Equal(3 * 4, MeshGenerator.Vertices.Count);
        // Before any move the previous and current sections coincide, so the quads exist but have
        // no area.
        for (int q = 0; q < 3; q++) Assert.Equal(0f, Area(q), 6);

        // Moving the current section leaves the previous one where it was.
        b.Move(V(0, 0, 3));
        b.AddMeshSegment();
        // Quads 3 to 5 belong to the second segment. Each spans an edge of length 1 swept 3
        // forward, so its area is 3.
        for (int q = 3; q < 6; q++) Assert.Equal(3f, Area(q), 4);
        Assert.Equal(V(0, 0, 3), b.Points[0].Position);

        // Texture coordinates and colours ride along unchanged.
        Assert.Equal(new Vector2(0, 0), MeshGenerator.Uvs[12]);
        // Each quad has four vertices, so 12 starts the fourth quad. Vertex 13 is its current b,
        // taken from point 1, hence texture x = 1 and red 0.1.
        Assert.Equal(new Vector2(1, 0), MeshGenerator.Uvs[13]);
        Assert.Equal(Color32.From(new Color(0.1f, 0, 0)), MeshGenerator.Colors[13]);
    }

    [Fact]
    public void Caps_fan_over_the_section_front_or_back()
    {
        var pentagon = Enumerable.Range(0, 5).Select(i => V(MathF.Cos(i * 1.2566f), MathF.Sin(i * 1.2566f), 0)).ToArray();
        MeshGenerator.StartNewMesh();
        Brush(true, Vector3.UnitZ, pentagon).AddBrushClosing();
        // A fan over five points has 5 − 2 = 3 triangles, each with its own three vertices, so 9
        // in all. Every triangle starts at point 0, and the second is points 0, 2, 3.
        Assert.Equal(9, MeshGenerator.Vertices.Count);
        Assert.Equal(Enumerable.Range(0, 9), MeshGenerator.Triangles);
        Assert.Equal(new[] { pentagon[0], pentagon[2], pentagon[3] }, MeshGenerator.Vertices.Skip(3).Take(3));

        MeshGenerator.StartNewMesh();
        Brush(true, Vector3.UnitZ, pentagon).AddBrushClosing(front: false);
        // The back cap reverses the indices within each triangle, which turns the faces the other
        // way.
        Assert.Equal(new[] { 2, 1, 0, 5, 4, 3, 8, 7, 6 }, MeshGenerator.Triangles);

        // Fewer than three points cannot form a triangle, so two, one or none must add nothing.
        foreach (var few in new[] { pentagon[..2], pentagon[..1], Array.Empty<Vector3>() })
        {
            MeshGenerator.StartNewMesh();
            Brush(true, Vector3.UnitZ, few).AddBrushClosing();
            Assert.Empty(MeshGenerator.Vertices);
        }
    }

    [Fact]
    public void Moving_and_turning_the_section()
    {
        // A direction this short becomes zero instead of being normalised, so MoveForward has
        // nothing to follow and the point stays put.
        var still = Brush(false, V(0, 0, 1e-6f), V(1, 0, 0));
        Assert.Equal(Vector3.Zero, still.CurrentDirection);
        still.MoveForward(5);
        Assert.Equal(V(1, 0, 0), still.Points[0].Position);

        var b = Brush(false, V(0, 0, 4), V(1, 0, 0), V(-1, 0, 0));
        Assert.Equal(Vector3.UnitZ, b.CurrentDirection);
        b.Rotate(MathX.Euler(0, 90, 0));
        b.MoveForward(1);
        Near(V(1, 0, 0), b.CurrentDirection);
        Near(V(1, 0, -1), b.Points[0].Position); // (1, 0, 0) turned right to (0, 0, −1), then one along +x
        Near(V(1, 0, 1), b.Points[1].Position);

        var p = Brush(false, Vector3.UnitZ, V(3, 0, 0));
        p.Points[0].Normal = Vector3.UnitX;
        // Turns about the given pivot: (3, 0, 0) is (1, 0, 0) from it, which becomes (0, 0, −1),
        // giving (2, 0, −1). The normal and the direction turn too, but without the pivot's
        // offset.
        p.Rotate(MathX.Euler(0, 90, 0), V(2, 0, 0));
        Near(V(2, 0, -1), p.Points[0].Position);
        Near(V(0, 0, -1), p.Points[0].Normal);
        Near(V(1, 0, 0), p.CurrentDirection);
        p.Closed = true;
        Assert.True(p.Closed);
    }
}
