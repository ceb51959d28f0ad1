namespace Slingtown.Engine.Physics;

/// <summary>Layer names from the project settings, and masks built from them.</summary>
public static class LayerMask
{
    static ProjectSettings? Settings => PhysicsWorld.Current?.Settings;

    /// <summary>The layer's number, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => Settings?.LayerByName(name) ?? -1;

    public static string LayerToName(int layer) => Settings?.LayerToName(layer) ?? "";

    /// <summary>A mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
