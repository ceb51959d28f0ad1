namespace Slingtown.Engine.Rendering;

/// <summary>
/// Base of everything that draws: a list of shared materials (one per sub-mesh) and an optional colour of its
/// own ("_BaseColor") that replaces the materials' colour for this renderer only. Drawn while active and enabled.
/// </summary>
public abstract class Renderer : Component
{
    [Designer] Material[] materials = Array.Empty<Material>();

    [RuntimeState] Color? _baseColor;
    [RuntimeState] HashSet<Material>? _ownCopies;

    /// <summary>Bumped when the materials or the colour override change.</summary>
    internal int StateVersion;

    /// <summary>A copy of the material list; setting it replaces the list (the assets are shared, never changed).</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])materials.Clone();
        set { materials = value == null ? Array.Empty<Material>() : value.Where(m => m != null).ToArray(); StateVersion++; }
    }

    public int MaterialCount => materials.Length;

    /// <summary>The first material slot. Setting it replaces the first slot (or makes one).</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (value == null) { SharedMaterials = materials.Skip(1).ToArray(); return; }
            if (materials.Length == 0) materials = new[] { value };
            else { materials = (Material[])materials.Clone(); materials[0] = value; }
            StateVersion++;
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first use, so changes touch no other renderer.</summary>
    public Material Material
    {
        get => OwnCopy(0);
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of every material slot.</summary>
    public Material[] Materials
    {
        get
        {
            if (materials.Length == 0) OwnCopy(0);
            var r = new Material[materials.Length];
            for (int i = 0; i < r.Length; i++) r[i] = OwnCopy(i);
            return r;
        }
        set => SharedMaterials = value;
    }

    Material OwnCopy(int slot)
    {
        _ownCopies ??= new HashSet<Material>(ReferenceEqualityComparer.Instance);
        if (materials.Length == 0) materials = new[] { Material.Default };
        var m = materials[slot];
        if (_ownCopies.Contains(m)) return m;
        var copy = new Material(m);
        _ownCopies.Add(copy);
        materials = (Material[])materials.Clone();
        materials[slot] = copy;
        StateVersion++;
        return copy;
    }

    internal ReadOnlySpan<Material> MaterialSpan => materials;

    /// <summary>Sets this renderer's own colour for "_BaseColor" (or "_Color"), leaving the materials alone.</summary>
    public void SetColor(string property, Color value)
    {
        if (property is not ("_BaseColor" or "_Color")) { Log.Error($"{this}: a renderer has no colour property {property}"); return; }
        _baseColor = value;
        StateVersion++;
    }

    /// <summary>The renderer's own colour if it has one, else the first material's.</summary>
    public Color GetColor(string property)
    {
        if (property is "_BaseColor" or "_Color" && _baseColor is { } c) return c;
        return SharedMaterial?.GetColor(property) ?? Color.White;
    }

    public bool HasColorOverride => _baseColor != null;

    public void ClearColorOverride() { if (_baseColor == null) return; _baseColor = null; StateVersion++; }

    internal Color? ColorOverride => _baseColor;

    /// <summary>The colour a slot is drawn with: the renderer's own colour, else the material's.</summary>
    internal Color TintFor(Material m) => _baseColor ?? m.Color;

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>
    /// Left out of drawing while set, its enabled state untouched (game logic may read that): for when something
    /// else draws the same picture in its place.
    /// </summary>
    public bool ForceRenderingOff { get; set; }

    public bool IsVisible => IsActiveAndEnabled && !ForceRenderingOff;
}
