using System.Numerics;
using Raylib_cs;

namespace Slingtown.Engine.Rendering;

/// <summary>The particle systems' sprites: camera-facing quads in the effect pass.</summary>
internal sealed partial class RaylibRenderer
{
    /// <summary>
    /// The soft disc fades to nothing at its rim: its quad is drawn over the part that shows (alpha over
    /// 4 %), which leaves out a quarter of the pixels the rasteriser would blend for nothing.
    /// </summary>
    public const float DiscShown = 0.88f;

    /// <summary>What a sprite must add to the picture to be drawn: under half a step of an 8-bit channel it shows nowhere.</summary>
    public const float FaintestSprite = 0.5f / 255f;

    /// <summary>
    /// The covering sprites (smoke, dust) first, in the order their systems came; then every additive one in a
    /// single blend, where light adds up the same in any order, so they share draws instead of two each.
    /// </summary>
    void DrawParticleSystems(IReadOnlyList<ParticleSystem> parts)
    {
        bool additive = false;
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            if (!Live(p) || p.ParticleCount == 0) continue;
            if (p.additive) { additive = true; continue; }
            DrawParticles(p);
        }
        if (!additive) return;
        FlushEffects();
        Raylib.BeginBlendMode(BlendMode.Additive);
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            if (p.additive && Live(p) && p.ParticleCount > 0) DrawParticles(p);
        }
        FlushEffects();
        Raylib.EndBlendMode();
    }

    void DrawParticles(ParticleSystem p)
    {
        var own = p.material?.Texture != null;
        var tex = own ? _gpu.Get(p.material!.Texture) : _gpu.SoftDisc;
        var tint = p.material?.Color ?? Color.White;
        // Additive sprites are the flashes (blasts, flames): softer when the player asked for less motion.
        if (p.additive && GraphicsSettings.SoftFlashes) tint = new Color(tint.R * 0.5f, tint.G * 0.5f, tint.B * 0.5f, tint.A);
        UseTexture(tex.Id);
        _spriteTint = tint;
        _spriteAdditive = p.additive;
        _spriteShown = own ? 1f : DiscShown;
        // Below the top quality only a share of the sprites is drawn (all of them are still simulated, so
        // what an effect does never depends on how it is drawn).
        _density = GraphicsSettings.EffectsDensity;
        _densityDebt = 0.999f;
        p.ForEachSprite(_drawSprite ??= DrawSprite); // one delegate for every system and frame: no garbage
        _effects++;
    }

    Color _spriteTint;
    bool _spriteAdditive;
    float _spriteShown = 1f;
    Action<Vector3, float, Color>? _drawSprite;
    float _density = 1f, _densityDebt;

    void DrawSprite(Vector3 pos, float size, Color col)
    {
        _densityDebt += _density;
        if (_densityDebt < 1f) return;
        _densityDebt -= 1f;
        var c = col * _spriteTint;
        if (!Shows(c, _spriteAdditive)) return;
        var h = size * 0.5f * _spriteShown;
        if (!InView(new Bounds(pos, new Vector3(2 * h)))) return;
        var b = Color32.From(c);
        var r = _camRight * h; var u = _camUp * h;
        float t0 = 0.5f - 0.5f * _spriteShown, t1 = 0.5f + 0.5f * _spriteShown;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin((int)DrawMode.Quads);
        // One colour for the quad: rlgl gives it to each vertex that follows.
        Rlgl.Color4ub(b.R, b.G, b.B, b.A);
        SpriteVertex(pos - r - u, t0, t1);
        SpriteVertex(pos - r + u, t0, t0);
        SpriteVertex(pos + r + u, t1, t0);
        SpriteVertex(pos + r - u, t1, t1);
        Rlgl.End();
    }

    static void SpriteVertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Whether a sprite of this colour changes the picture: what it covers (alpha), or the light it adds.</summary>
    internal static bool Shows(Color c, bool additive)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return (additive ? a * MathF.Max(c.R, MathF.Max(c.G, c.B)) : a) >= FaintestSprite;
    }
}
