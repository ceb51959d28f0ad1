using System.Numerics;
using Slingtown.Engine;

/// <summary>
/// Builds a pre-fractured building on its own object when the object is created: the intact mesh and
/// colliders on this object, and one child per piece (mesh, hidden renderer, kinematic rigid body).
/// It runs before the other components of a scene load, so the destructible on the same object finds
/// the pieces already in place. Pieces carry a <see cref="ReplayableObject"/> so a freed piece replays. A scene stores only this description, never the meshes; buildings
/// with equal descriptions share their meshes.
/// </summary>
public sealed class BuildingGenerator : Component
{
    public BuildingStyle style = BuildingStyle.House;
    public int seed = 1;
    /// <summary>Footprint along x and z, world units.</summary>
    public float width = 8, depth = 7;
    /// <summary>Storeys; for a water tower, the legs are floors × floorHeight tall.</summary>
    public int floors = 2;
    public float floorHeight = 3f;
    public Color wallColor = new(0.91f, 0.84f, 0.69f);
    public Color trimColor = new(0.96f, 0.95f, 0.92f);
    public Color roofColor = new(0.69f, 0.27f, 0.18f);
    /// <summary>Colour of the faces broken through the inside.</summary>
    public Color innerColor = new(0.62f, 0.55f, 0.5f);
    /// <summary>Awnings, signs and painted stripes.</summary>
    public Color accentColor = new(0.2f, 0.5f, 0.75f);
    /// <summary>Pieces to break into; 0 picks a count from the volume (20 to 150).</summary>
    public int pieceCount;
    /// <summary>Shade baked into the outside where it gets less of the sky: the foot of the walls, under eaves, cornices and sills, the foot of what stands on a roof.</summary>
    public bool ambientOcclusion = true;
    /// <summary>Material of the outside faces; the colours are in the meshes, so plain white shows them as they are.</summary>
    public Material? material;
    /// <summary>Material of the faces a break exposes (the pieces' second sub-mesh); the outside material when unset.</summary>
    public Material? insideMaterial;
    /// <summary>Layer of the pieces: apart from the building's own, so freed pieces never collide with the shell they came from.</summary>
    public int pieceLayer = GameLayers.Pieces;
    /// <summary>Mass per cubic unit of a piece, kept between 0.5 and 3 so small chips and big slabs both fly.</summary>
    public float density = 0.4f;

    [RuntimeState] BuildingDescription? _description;

    public override int ExecutionOrder => -100;

    public BuildingDescription Description() => new(style, seed, MathF.Max(1, width), MathF.Max(1, depth), Math.Max(1, floors), MathF.Max(1, floorHeight),
        Color32.From(wallColor), Color32.From(trimColor), Color32.From(roofColor), Color32.From(innerColor), Color32.From(accentColor), pieceCount, ambientOcclusion);

    protected override void OnCreate()
    {
        if (pieceLayer is < 0 or > 31)
        {
            Log.Error($"{this}: piece layer {pieceLayer} is not a layer (0-31); using {GameLayers.Pieces}");
            pieceLayer = GameLayers.Pieces;
        }
        _description = Description();
        var built = FracturedBuilding.Acquire(_description);
        var outside = material ?? Material.Default;
        var mats = new[] { outside, insideMaterial ?? outside };

        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.Mesh = built.Intact;
        var renderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        if (renderer.MaterialCount == 0) renderer.SharedMaterials = mats;
        // The intact mesh has no broken faces: its second sub-mesh is empty.
        if (GetComponent<Collider>() == null)
            foreach (var b in built.Colliders)
            {
                var box = SceneObject.AddComponent<BoxCollider>();
                box.Center = b.Center;
                box.Size = b.Size;
            }

        // Broken, with every piece back in place, the building draws as built (the window only: nothing to draw headless).
        if (RenderSystem.Current is { Windowed: true } && GetComponent<AsBuiltView>() == null)
            SceneObject.AddComponent<AsBuiltView>().Setup(renderer, built.Pieces.Select(p => p.Center).ToArray());

        // A copy of a live building arrives with its pieces already cloned under it.
        if (Transform.ChildCount > 0) return;
        for (int i = 0; i < built.Pieces.Count; i++)
        {
            var p = built.Pieces[i];
            var child = SceneObject.CreateDetached(p.Mesh.Name);
            child.Layer = pieceLayer;
            child.Transform.LocalPosition = p.Center;
            child.AddComponent<MeshFilter>().Mesh = p.Mesh;
            var r = child.AddComponent<MeshRenderer>();
            r.SharedMaterials = mats;
            r.Enabled = false;
            var body = child.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.Mass = Math.Clamp(p.Volume * density, 0.5f, 3f);
            // A little damping lets a collapsed heap come to rest and sleep.
            body.Drag = 0.1f;
            body.AngularDrag = 0.6f;
            // Freed pieces replay with the rest of the level's timeline.
            child.AddComponent<ReplayableObject>();
            child.Transform.SetParent(Transform, false);
        }
    }

    protected override void OnDestroy()
    {
        if (_description != null) FracturedBuilding.Release(_description);
        _description = null;
    }

    /// <summary>Local box of the building's intact mesh.</summary>
    public Bounds LocalBounds => GetComponent<MeshFilter>()?.Mesh?.Bounds ?? new Bounds(Vector3.Zero, Vector3.Zero);
}
