using System.Numerics;

namespace Slingtown.Engine.Rendering;

/// <summary>
/// How a surface looks: a base colour (shader property "_BaseColor", also "_Color"), an optional texture,
/// and flags. Content: {"type": "Material", "color": "#RRGGBB", "texture": "textures/brick", "transparent": false}.
/// Shared by every renderer that uses it; a renderer's own copy comes from <see cref="Renderer.Material"/>.
/// </summary>
public sealed class Material : DataAsset
{
    [Designer] Color color = Color.White;
    [Designer] Texture? texture;
    [Designer] bool transparent;
    [Designer] bool unlit;
    [Designer] bool doubleSided;
    [Designer] Vector2 textureScale = Vector2.One;

    [RuntimeState] readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    [RuntimeState] readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material() { }

    public Material(Color color, bool transparent = false) { this.color = color; this.transparent = transparent; }

    /// <summary>A copy with the same values (and no asset path).</summary>
    public Material(Material source)
    {
        color = source.color;
        texture = source.texture;
        transparent = source.transparent;
        unlit = source.unlit;
        doubleSided = source.doubleSided;
        textureScale = source.textureScale;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        name = source.name;
    }

    /// <summary>Bumped on every change, so batches that baked the colour refresh it.</summary>
    public int Version { get; private set; }

    public Color Color { get => color; set { color = value; Version++; } }
    public Texture? Texture { get => texture; set { texture = value; Version++; } }
    /// <summary>Alpha-blended, drawn after the opaque scene from back to front.</summary>
    public bool Transparent { get => transparent; set { transparent = value; Version++; } }
    /// <summary>Ignores the light: shows its colour as is (fog still applies).</summary>
    public bool Unlit { get => unlit; set { unlit = value; Version++; } }
    /// <summary>Both sides of each triangle are drawn.</summary>
    public bool DoubleSided { get => doubleSided; set { doubleSided = value; Version++; } }

    /// <summary>How often the texture repeats across the mesh's texture coordinates.</summary>
    public Vector2 TextureScale { get => textureScale; set { textureScale = value; Version++; } }

    static bool IsBaseColor(string n) => n is "_BaseColor" or "_Color";
    static bool IsMainTexture(string n) => n is "_BaseMap" or "_MainTex";

    public bool HasProperty(string name) => IsBaseColor(name) || IsMainTexture(name) || _colors.ContainsKey(name) || _floats.ContainsKey(name);

    public void SetColor(string name, Color value)
    {
        if (IsBaseColor(name)) Color = value;
        else { _colors[name] = value; Version++; }
    }

    /// <summary>The colour property, or black for a property never set.</summary>
    public Color GetColor(string name) => IsBaseColor(name) ? color : _colors.GetValueOrDefault(name, Color.Black);

    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetTexture(string name, Texture? value)
    {
        if (IsMainTexture(name)) Texture = value;
        else Log.Error($"Material {this}: no texture property {name}");
    }

    public Texture? GetTexture(string name) => IsMainTexture(name) ? texture : null;

    // Each game has its own: a material is an asset its game may change.
    sealed class Defaults { internal readonly Material Material = new() { name = "Default" }; }

    /// <summary>Plain white, lit, opaque: what a renderer without materials shows.</summary>
    public static Material Default => EngineRuntime.Current.Service<Defaults>().Material;
}
