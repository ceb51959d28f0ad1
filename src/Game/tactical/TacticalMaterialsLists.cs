using Slingtown.Engine;

/// <summary>A renderer recorded for the tactical overlay: its own materials and the overlay ones, slot by slot.</summary>
public sealed class TacticalMaterialsLists
{
    public Renderer Renderer;
    public Material[] OriginalMaterials;
    public Material[] TacticalMaterials;

    public TacticalMaterialsLists(Renderer r, Material[] tacticalMaterials)
    {
        Renderer = r;
        OriginalMaterials = r.SharedMaterials;
        TacticalMaterials = tacticalMaterials;
    }
}
