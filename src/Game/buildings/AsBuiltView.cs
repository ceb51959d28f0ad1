using System.Numerics;
using Slingtown.Engine;

/// <summary>
/// Draws a broken building as built while every one of its pieces is back where it was built (a replay before
/// the blast, the end of a rewind): the intact mesh is the same picture in a fifth of the triangles, without
/// the broken faces the pieces hide between them. Drawing only: the pieces stay enabled and keep their bodies,
/// and the building's own renderer keeps saying the building is broken. Made only where there is a window.
/// </summary>
public sealed class AsBuiltView : Component
{
    // Half a millimetre, and a turn under a hundredth of a degree: closer than a pixel at any distance.
    const float PositionTolerance = 5e-4f, TurnTolerance = 1e-8f;

    MeshRenderer? _own, _view;
    Vector3[] _homes = [];
    bool _showing;

    /// <summary>After the replay has posed the pieces for the frame.</summary>
    public override int ExecutionOrder => 1000;

    /// <summary>Whether the intact mesh stands in for the pieces this frame (for tests).</summary>
    public bool Showing => _showing;

    /// <summary>The building's own renderer and where each piece (child i) sits in the building as built.</summary>
    public void Setup(MeshRenderer own, Vector3[] homes)
    {
        _own = own;
        _homes = homes;
        _view ??= SceneObject.AddComponent<MeshRenderer>();
        _view.SharedMaterials = own.SharedMaterials;
        _view.Enabled = false;
    }

    protected override void OnAfterFrame()
    {
        if (_own == null || _view == null) return;
        bool show = !_own.Enabled && AllInPlace();
        if (show)
        {
            // Materials the overlay swapped on the building show on its stand-in too.
            if (_view.SharedMaterial != _own.SharedMaterial) _view.SharedMaterials = _own.SharedMaterials;
        }
        if (show == _showing) return;
        _showing = show;
        _view.Enabled = show;
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).SceneObject.GetComponent<MeshRenderer>() is { } r) r.ForceRenderingOff = show;
    }

    bool AllInPlace()
    {
        var outside = _own!.SharedMaterial;
        if (Transform.ChildCount != _homes.Length) return false;
        for (int i = 0; i < _homes.Length; i++)
        {
            var t = Transform.GetChild(i);
            var q = t.LocalRotation;
            if (Vector3.DistanceSquared(t.LocalPosition, _homes[i]) > PositionTolerance * PositionTolerance ||
                q.X * q.X + q.Y * q.Y + q.Z * q.Z > TurnTolerance || t.LocalScale != Vector3.One) return false;
            // A hidden piece leaves a hole, a tinted or re-painted one looks other than the building.
            var r = t.SceneObject.GetComponent<MeshRenderer>();
            if (r == null || !r.IsActiveAndEnabled || r.HasColorOverride || r.SharedMaterial != outside) return false;
        }
        return true;
    }
}
