using Slingtown.Engine;

/// <summary>Gives all its renderers one material, picked at random when created.</summary>
public sealed class RandomMaterial : Component
{
    public Renderer[] renderers = [];
    public Material[] materials = [];

    protected override void OnCreate()
    {
        // Without materials there is nothing to pick: the renderers keep their own.
        if (materials.Length == 0) return;
        var m = materials[Rng.Range(0, materials.Length)];
        foreach (var r in renderers)
            if (r.Alive()) r.SharedMaterial = m;
    }
}
