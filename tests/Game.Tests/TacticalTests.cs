/*
 * Checks the tactical view, which swaps the materials of recorded renderers for overlay ones and
 * shows the lines and explosion markers collected so far. AddToTacticalView, AddLine and
 * AddExplosion only record or prepare things; SetTactical turns the whole view on or off, and
 * Reset forgets it. Each test makes a game host first, then builds the preview and its pieces in
 * the scene.
 */
using System.Numerics;
using Slingtown.Engine;

namespace Slingtown.Game.Tests;

public class TacticalTests
{
    /// <summary>
    /// The one-letter names let the tests spell an expected material order as a string such as
    /// "ABA".
    /// </summary>
    static readonly Material A = new(new Color(1, 0.5f, 0)) { name = "A" }, B = new(new Color(0.6f, 0.2f, 0)) { name = "B" };

    static TacticalPreview Preview()
    {
        var preview = new SceneObject("Tactical").AddComponent<TacticalPreview>();
        preview.tacticalMateials = [A, B];
        // The line and the marker are detached templates, so they are not themselves part of the
        // scene.
        var line = SceneObject.CreateDetached("Line");
        preview.lineRendererPrefab = line.AddComponent<LineRenderer>();
        var marker = SceneObject.CreateDetached("Marker");
        marker.AddComponent<MeshFilter>().Mesh = Mesh.CreateSphere(1);
        marker.AddComponent<MeshRenderer>();
        preview.explosionPrefab = marker;
        return preview;
    }

    static MeshRenderer Piece(params string[] materials)
    {
        var o = new SceneObject("Piece");
        o.AddComponent<MeshFilter>().Mesh = Mesh.CreateCube();
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterials = materials.Select(n => new Material { name = n }).ToArray();
        return r;
    }

    /// <summary>
    /// Slot i gets overlay (offset + i) modulo 2, with the remainder kept non-negative. Offset 1 on
    /// three slots picks 1, 0, 1, which is BAB, and -1 wraps to 1 and gives the same. int.MinValue
    /// is even and so starts at A; it is included because its absolute value does not fit in an
    /// int.
    /// </summary>
    [Theory]
    [InlineData(3, 0, "ABA")]
    [InlineData(3, 1, "BAB")]
    [InlineData(2, 2, "AB")]
    [InlineData(1, 5, "B")]
    [InlineData(3, -1, "BAB")] // a negative offset wraps round the overlay list
    [InlineData(2, -4, "AB")]
    [InlineData(3, int.MinValue, "ABA")]
    [InlineData(0, 0, "")]
    public void Overlay_materials_go_to_the_slots_in_turn_from_the_offset(int slots, int offset, string expected)
    {
        using var h = new GameTestHost();
        var preview = Preview();
        var r = Piece(Enumerable.Range(0, slots).Select(i => "own" + i).ToArray());
        var own = r.SharedMaterials;

        preview.AddToTacticalView(r.SceneObject, offset);

        var rec = Assert.Single(preview.TacticalList);
        Assert.Same(r, rec.Renderer);
        Assert.Equal(expected, string.Concat(rec.TacticalMaterials.Select(m => m.name)));
        Assert.Equal(own, rec.OriginalMaterials);
        // Recording must leave the renderer alone, because the overlay belongs on screen only
        // after SetTactical(true).
        Assert.Equal(own, r.SharedMaterials); // nothing changes on screen yet
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void An_object_without_a_renderer_is_reported_and_not_recorded()
    {
        using var h = new GameTestHost();
        var preview = Preview();
        preview.AddToTacticalView(new SceneObject("Bare"), 0);
        Assert.Empty(preview.TacticalList);
        Assert.Equal(new[] { "GameObject passed to tactical view does not have a renderer!" }, h.Log.Errors);
    }

    [Fact]
    public void Switching_shows_overlay_materials_lines_and_markers_and_switching_back_restores_everything()
    {
        using var h = new GameTestHost();
        var preview = Preview();
        var wall = Piece("brick", "broken");
        var roof = Piece("tiles");
        var ownWall = wall.SharedMaterials;
        preview.AddToTacticalView(wall.SceneObject, 0);
        preview.AddToTacticalView(roof.SceneObject, 0);
        // The wall now has two records, and switching back must still end with its own materials
        // whichever is restored last.
        preview.AddToTacticalView(wall.SceneObject, 0); // freed again by a later shot
        var path = new List<Vector3> { new(0, 15, -30), new(0, 18, -10), new(1, 8, 12) };
        preview.AddLine(path);
        preview.AddExplosion(new Vector3(1, 8, 12), 2.5f);

        var made = preview.LinesAndExplosions;
        // The objects are listed in the order they were added: the line first, then the marker.
        // Both stay hidden until the view is switched on.
        Assert.Equal(2, made.Count);
        Assert.All(made, o => Assert.False(o.ActiveSelf));
        Assert.All(made, o => Assert.Same(preview.Transform, o.Transform.Parent));
        Assert.Equal(path, made[0].GetComponent<LineRenderer>()!.GetPositions());
        Assert.Equal(new Vector3(1, 8, 12), made[1].Transform.Position);
        Assert.Equal(new Vector3(2.5f), made[1].Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, made[1].Transform.Rotation);

        preview.SetTactical(true);
        // Switching on twice must not take the overlays for the wall's own materials, or switching
        // back would restore the wrong ones.
        preview.SetTactical(true);
        Assert.Equal(new[] { A, B }, wall.SharedMaterials);
        Assert.Equal(new[] { A }, roof.SharedMaterials);
        Assert.All(made, o => Assert.True(o.ActiveSelf));

        preview.SetTactical(false);
        Assert.Equal(ownWall, wall.SharedMaterials);
        Assert.Equal("tiles", roof.SharedMaterial!.name);
        Assert.All(made, o => Assert.False(o.ActiveSelf));

        preview.Reset();
        h.Step();
        Assert.All(made, o => Assert.True(o.IsDestroyed));
        // After a reset no renderer is on record, so switching on leaves the wall as it is.
        preview.SetTactical(true);
        Assert.Equal(ownWall, wall.SharedMaterials);
        Assert.Empty(preview.LinesAndExplosions);
    }

    [Fact]
    public void Renderers_of_an_unloaded_town_are_skipped_when_switching()
    {
        using var h = new GameTestHost();
        var preview = Preview();
        var gone = Piece("brick");
        var kept = Piece("brick");
        preview.AddToTacticalView(gone.SceneObject, 0);
        preview.AddToTacticalView(kept.SceneObject, 0);
        // Destroys the piece while its record remains. It was added before the other one, so a
        // switch that stopped at the dead renderer would leave the second piece unchanged and
        // fail.
        SceneObject.DestroyNow(gone.SceneObject);
        preview.SetTactical(true);
        Assert.Equal(new[] { A }, kept.SharedMaterials);
        Assert.Empty(h.Log.Errors);
    }
}
