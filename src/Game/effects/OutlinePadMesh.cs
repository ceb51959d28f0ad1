using System.Numerics;
using Quillon.MeshTools;
using Slingtown.Engine;

/// <summary>
/// Gives the object's mesh filter a rectangle of <see cref="size"/> with coloured bands along the chosen
/// edges, from the mesh generator's outline quad: a play mat or painted marking lying on the ground (facing
/// up), or with <see cref="flat"/> off a sign standing in the x-y plane, facing −z.
/// </summary>
public sealed class OutlinePadMesh : Component
{
    public Vector2 size = new(2f, 2f);
    public float outlineWidth = 0.2f;
    public Color innerColor = new(0.95f, 0.95f, 0.9f);
    public Color middleColor = new(0.95f, 0.75f, 0.2f);
    public Color outlineColor = new(0.85f, 0.25f, 0.2f);
    public bool left = true, top = true, right = true, bottom = true;
    public bool renderCenter = true, renderOutline = true;
    public bool flat = true;

    protected override void OnCreate()
    {
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.Mesh = Build();
    }

    public Mesh Build()
    {
        var hw = size.X / 2f;
        var hh = size.Y / 2f;
        // Corners bottom-left, top-left, top-right, bottom-right as seen from the front.
        Vector3 P(float x, float y) => flat ? new Vector3(x, 0f, y) : new Vector3(x, y, 0f);
        MeshGenerator.StartNewMesh();
        MeshGenerator.AddOutlineQuad(P(-hw, -hh), P(-hw, hh), P(hw, hh), P(hw, -hh), default, default, default, default,
            innerColor, middleColor, outlineColor, outlineWidth, left, top, right, bottom, renderCenter, renderOutline);
        var mesh = MeshGenerator.BuildMesh();
        mesh.Name = "Outline pad";
        // The outline quad carries no normals of its own.
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        return mesh;
    }
}
