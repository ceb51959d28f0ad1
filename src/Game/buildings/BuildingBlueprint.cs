using System.Numerics;
using Slingtown.Engine;

/// <summary>
/// Turns a <see cref="BuildingDescription"/> into convex parts with painted outsides. The building stands
/// on y = 0 centred on its footprint, its front (door, shop window, sign) facing −z, towards the slingshot.
/// Parts touch but never overlap, so their pieces fill the building without intersecting. Every block
/// that breaks into pieces lies inside a collider of the intact building (legs and braces inside one box
/// around the legs), so a car meets the shell before any piece.
/// </summary>
public static class BuildingBlueprint
{
    static readonly Color32 Glass = new(52, 78, 108);
    static readonly Color32 GlassLight = new(92, 128, 160);
    static readonly Color32 GlassLit = new(242, 212, 128);
    static readonly Color32 DoorWood = new(104, 66, 40);
    static readonly Color32 White = new(246, 244, 238);

    public static List<BuildingPart> Parts(BuildingDescription d)
    {
        var rnd = new SeededRandom(d.Seed * 7919L + (int)d.Style);
        return d.Style switch
        {
            BuildingStyle.House => House(d, rnd),
            BuildingStyle.FlatHouse => FlatHouse(d, rnd),
            BuildingStyle.Shop => Shop(d, rnd),
            BuildingStyle.Tower => Tower(d, rnd),
            BuildingStyle.WaterTower => WaterTower(d),
            _ => House(d, rnd),
        };
    }

    // ---------- styles ----------

    static List<BuildingPart> House(BuildingDescription d, SeededRandom rnd)
    {
        float w = d.Width, dp = d.Depth, h = d.Floors * d.FloorHeight;
        var parts = new List<BuildingPart> { Body(d, rnd, WindowKind.House) };
        // Ridge along the longer side; eaves overhang the long walls.
        bool alongX = w >= dp;
        float span = alongX ? dp : w, len = alongX ? w : dp, over = 0.45f, rise = span * 0.42f;
        var roofPaint = (Vector3 o, Vector3 along, Vector3 up) => Tiles(new FacePaint(o, along, up, d.RoofColor), d.RoofColor);
        Vector3 M(float a, float y, float s) => alongX ? new Vector3(a, y, s) : new Vector3(s, y, a);
        float hs = span / 2 + over, hl = len / 2;
        // Eaves drop a little below the wall top so the roof reads as sitting on the house.
        float eaveY = h - over * rise / (span / 2);
        var gableL = M(-hl, 0, 0); var gableR = M(hl, 0, 0);
        var roof = ConvexPolyhedron.FromFaces(new (Vector3[], FacePaint?)[]
        {
            (new[] { M(-hl, eaveY, -hs), M(hl, eaveY, -hs), M(hl, h + rise, 0), M(-hl, h + rise, 0) },
                roofPaint(M(-hl, eaveY, -hs), alongX ? Vector3.UnitX : -Vector3.UnitZ, Vector3.Normalize(M(0, rise + h - eaveY, hs)))),
            (new[] { M(-hl, eaveY, hs), M(hl, eaveY, hs), M(hl, h + rise, 0), M(-hl, h + rise, 0) },
                roofPaint(M(hl, eaveY, hs), alongX ? -Vector3.UnitX : Vector3.UnitZ, Vector3.Normalize(M(0, rise + h - eaveY, -hs)))),
            (new[] { M(-hl, eaveY, -hs), M(-hl, eaveY, hs), M(-hl, h + rise, 0) }, Gable(d, rnd, gableL, alongX ? -Vector3.UnitX : -Vector3.UnitZ, h, span)),
            (new[] { M(hl, eaveY, -hs), M(hl, eaveY, hs), M(hl, h + rise, 0) }, Gable(d, rnd, gableR, alongX ? Vector3.UnitX : Vector3.UnitZ, h, span)),
            (new[] { M(-hl, eaveY, -hs), M(hl, eaveY, -hs), M(hl, eaveY, hs), M(-hl, eaveY, hs) }, new FacePaint(Shade(d.TrimColor, 0.8f))),
        });
        // The eaves reach below the wall top only beyond the walls: the body stays clear of the roof.
        var underEaves = ClipOutside(roof, h, alongX, span);
        parts.AddRange(underEaves.Select(p => new BuildingPart(p, 1, true)));
        parts.Add(new BuildingPart(roof.Clip(-Vector3.UnitY, -h)!, 6, true));

        // A chimney standing on the back slope, cut to the slope so it never sinks into the roof.
        float cx = rnd.Range(-hl * 0.6f, hl * 0.6f), cs = rnd.Range(-span * 0.3f, -span * 0.1f) * -1f;
        var c0 = M(cx - 0.4f, 0, cs - 0.4f); var c1 = M(cx + 0.4f, 0, cs + 0.4f);
        var chimney = ConvexPolyhedron.Box(new Vector3(MathF.Min(c0.X, c1.X), h, MathF.Min(c0.Z, c1.Z)),
            new Vector3(MathF.Max(c0.X, c1.X), h + rise + 0.9f, MathF.Max(c0.Z, c1.Z)), Six(new FacePaint(Shade(d.TrimColor, 0.7f)), bottom: null));
        var slopeN = Vector3.Normalize(M(0, span / 2, rise)); // back slope's outward normal
        var onSlope = M(0, h + rise, 0);
        chimney = chimney.Clip(-slopeN, -Vector3.Dot(slopeN, onSlope));
        if (chimney != null) parts.Add(new BuildingPart(chimney, 1, true));
        return parts;
    }

    /// <summary>The thin slabs of roof that overhang the walls below the wall top, cut off so the body stays clear.</summary>
    static List<ConvexPolyhedron> ClipOutside(ConvexPolyhedron roof, float h, bool alongX, float span)
    {
        var result = new List<ConvexPolyhedron>();
        var below = roof.Clip(Vector3.UnitY, h);
        if (below == null) return result;
        var axis = alongX ? Vector3.UnitZ : Vector3.UnitX;
        var front = below.Clip(axis, -span / 2);
        var back = below.Clip(-axis, -span / 2);
        if (front != null) result.Add(front);
        if (back != null) result.Add(back);
        return result;
    }

    static List<BuildingPart> FlatHouse(BuildingDescription d, SeededRandom rnd)
    {
        float w = d.Width, dp = d.Depth, h = d.Floors * d.FloorHeight;
        var parts = new List<BuildingPart> { Body(d, rnd, WindowKind.Flat) };
        parts.Add(Cornice(d, w, dp, h, 0.3f, 0.45f, out var top));
        // A stair hut on the roof.
        float hw = MathF.Min(3f, w * 0.35f), hd = MathF.Min(2.6f, dp * 0.35f);
        float hx = rnd.Range(-w / 2 + hw / 2 + 0.6f, w / 2 - hw / 2 - 0.6f), hz = rnd.Range(-dp / 2 + hd / 2 + 0.6f, dp / 2 - hd / 2 - 0.6f);
        var hut = new FacePaint(Shade(d.TrimColor, 0.92f));
        var hutFront = new FacePaint(new Vector3(hx - hw / 2, top, hz - hd / 2), Vector3.UnitX, Vector3.UnitY, Shade(d.TrimColor, 0.92f));
        hutFront.Rects.Add((hw / 2 - 0.45f, hw / 2 + 0.45f, 0f, 1.9f, Shade(DoorWood, 0.8f)));
        // The hut's foot on the roof (a plain paint's v is the height).
        StandsOn(d, hut, top);
        StandsOn(d, hutFront, 0);
        var hutTop = new FacePaint(Shade(Gravel(d), 0.9f));
        parts.Add(new BuildingPart(ConvexPolyhedron.Box(new Vector3(hx - hw / 2, top, hz - hd / 2), new Vector3(hx + hw / 2, top + 2.2f, hz + hd / 2),
            new FacePaint?[] { hut, hut, null, hutTop, hutFront, hut }), 2, true));
        return parts;
    }

    static List<BuildingPart> Shop(BuildingDescription d, SeededRandom rnd)
    {
        float w = d.Width, dp = d.Depth, h = d.Floors * d.FloorHeight;
        var parts = new List<BuildingPart> { Body(d, rnd, WindowKind.Shop) };
        parts.Add(Cornice(d, w, dp, h, 0.25f, 0.4f, out _));

        // Striped awning over the shop window, sloping down and out.
        float ax = w / 2 - 0.3f, z0 = -dp / 2, z1 = z0 - 1.5f, yIn = 3.1f, yOut = 2.6f, t = 0.14f;
        var stripes = new FacePaint(new Vector3(-ax, 0, z0), Vector3.UnitX, Vector3.UnitY, d.AccentColor) { StripeWidth = 0.6f, StripeColor = White };
        var awning = ConvexPolyhedron.FromFaces(new (Vector3[], FacePaint?)[]
        {
            (new Vector3[] { new(-ax, yIn, z0), new(ax, yIn, z0), new(ax, yOut, z1), new(-ax, yOut, z1) }, stripes),
            (new Vector3[] { new(-ax, yIn - t, z0), new(ax, yIn - t, z0), new(ax, yOut - t, z1), new(-ax, yOut - t, z1) }, new FacePaint(Shade(d.AccentColor, 0.7f))),
            (new Vector3[] { new(-ax, yOut, z1), new(ax, yOut, z1), new(ax, yOut - t, z1), new(-ax, yOut - t, z1) }, stripes),
            (new Vector3[] { new(-ax, yIn, z0), new(ax, yIn, z0), new(ax, yIn - t, z0), new(-ax, yIn - t, z0) }, null),
            (new Vector3[] { new(-ax, yIn, z0), new(-ax, yOut, z1), new(-ax, yOut - t, z1), new(-ax, yIn - t, z0) }, stripes),
            (new Vector3[] { new(ax, yIn, z0), new(ax, yOut, z1), new(ax, yOut - t, z1), new(ax, yIn - t, z0) }, stripes),
        });
        parts.Add(new BuildingPart(awning, 3, true));

        // The sign above the awning: a coloured board with pale "letters".
        float sx = MathF.Min(w * 0.36f, 4.5f), sy0 = 3.35f, sy1 = 4.25f;
        var board = new FacePaint(new Vector3(-sx, sy0, z0 - 0.25f), Vector3.UnitX, Vector3.UnitY, d.TrimColor);
        board.Rects.Add((0.12f, 2 * sx - 0.12f, 0.1f, 0.8f, Shade(d.AccentColor, 0.55f)));
        float u = 0.45f;
        while (u < 2 * sx - 0.6f)
        {
            float lw = rnd.Range(0.22f, 0.42f);
            board.Rects.Add((u, u + lw, 0.25f, 0.65f, White));
            u += lw + rnd.Range(0.1f, 0.18f) + (rnd.Value() < 0.18f ? 0.3f : 0f);
        }
        var side = new FacePaint(d.TrimColor);
        parts.Add(new BuildingPart(ConvexPolyhedron.Box(new Vector3(-sx, sy0, z0 - 0.25f), new Vector3(sx, sy1, z0),
            new FacePaint?[] { side, side, side, side, board, null }), 2, true));
        return parts;
    }

    static List<BuildingPart> Tower(BuildingDescription d, SeededRandom rnd)
    {
        float w = d.Width, dp = d.Depth, h = d.Floors * d.FloorHeight;
        var parts = new List<BuildingPart> { Body(d, rnd, WindowKind.Tower) };
        parts.Add(Cornice(d, w, dp, h, 0.2f, 0.6f, out var top));
        // The crown: a smaller glazed storey, and an antenna.
        float cw = w * 0.55f, cd = dp * 0.55f, ch = 2.8f;
        var crown = ConvexPolyhedron.Box(new Vector3(-cw / 2, top, -cd / 2), new Vector3(cw / 2, top + ch, cd / 2), new FacePaint?[]
        {
            CrownWall(d, new Vector3(-cw / 2, top, cd / 2), -Vector3.UnitZ, cd, ch),
            CrownWall(d, new Vector3(cw / 2, top, -cd / 2), Vector3.UnitZ, cd, ch),
            null, new FacePaint(d.RoofColor),
            CrownWall(d, new Vector3(-cw / 2, top, -cd / 2), Vector3.UnitX, cw, ch),
            CrownWall(d, new Vector3(cw / 2, top, cd / 2), -Vector3.UnitX, cw, ch),
        });
        parts.Add(new BuildingPart(crown, 4, true));
        var mast = new FacePaint(new Vector3(0, top + ch, 0), Vector3.UnitX, Vector3.UnitY, new Color32(200, 200, 205));
        mast.Bands.Add((3.2f, 3.6f, new Color32(210, 60, 50)));
        mast.Bands.Add((4.4f, 5f, new Color32(210, 60, 50)));
        parts.Add(new BuildingPart(ConvexPolyhedron.Box(new Vector3(-0.15f, top + ch, -0.15f), new Vector3(0.15f, top + ch + 5f, 0.15f),
            Six(mast, bottom: null)), 1, true));
        return parts;
    }

    static List<BuildingPart> WaterTower(BuildingDescription d)
    {
        float legH = d.Floors * d.FloorHeight, r = MathF.Min(d.Width, d.Depth) * 0.32f, leg = 0.5f;
        float tankR = MathF.Min(d.Width, d.Depth) * 0.5f, tankH = 4.2f;
        var parts = new List<BuildingPart>();
        var steel = new FacePaint(Shade(d.TrimColor, 0.9f));
        // The legs' feet on the ground; the braces, higher up, stay clear of it.
        StandsOn(d, steel, 0);
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            parts.Add(new BuildingPart(ConvexPolyhedron.Box(new Vector3(sx * r - leg / 2, 0, sz * r - leg / 2), new Vector3(sx * r + leg / 2, legH, sz * r + leg / 2),
                Six(steel, bottom: null, top: null)), 2, false));
        // Braces between the legs, touching their inner faces.
        float by = legH * 0.45f, bt = 0.22f;
        parts.Add(Brace(new Vector3(-r + leg / 2, by, -r - bt / 2), new Vector3(r - leg / 2, by + bt, -r + bt / 2), steel));
        parts.Add(Brace(new Vector3(-r + leg / 2, by, r - bt / 2), new Vector3(r - leg / 2, by + bt, r + bt / 2), steel));
        parts.Add(Brace(new Vector3(-r - bt / 2, by, -r + leg / 2), new Vector3(-r + bt / 2, by + bt, r - leg / 2), steel));
        parts.Add(Brace(new Vector3(r - bt / 2, by, -r + leg / 2), new Vector3(r + bt / 2, by + bt, r - leg / 2), steel));
        // One collider around the legs; it breaks into nothing and draws nothing.
        parts.Add(new BuildingPart(ConvexPolyhedron.Box(new Vector3(-r - leg / 2, 0, -r - leg / 2), new Vector3(r + leg / 2, legH, r + leg / 2),
            Six(null)), -1, true));

        const int sides = 14;
        var outline = new List<Vector2>();
        for (int i = 0; i < sides; i++)
        {
            var a = 2 * MathF.PI * i / sides;
            outline.Add(new Vector2(MathF.Cos(a) * tankR, MathF.Sin(a) * tankR));
        }
        var tank = ConvexPolyhedron.Prism(outline, legH, legH + tankH, i =>
        {
            var a = outline[i]; var b = outline[(i + 1) % sides];
            var p = new FacePaint(new Vector3(a.X, legH, a.Y), Vector3.Normalize(new Vector3(b.X - a.X, 0, b.Y - a.Y)), Vector3.UnitY, d.WallColor);
            p.Bands.Add((0, 0.35f, d.TrimColor));
            p.Bands.Add((1.5f, 2.5f, d.AccentColor));
            p.Bands.Add((tankH - 0.25f, tankH + 1, d.TrimColor));
            return p;
        }, new FacePaint(Shade(d.TrimColor, 0.8f)), null);
        parts.Add(new BuildingPart(tank, 12, true));
        var top = legH + tankH;
        var coneFaces = new List<(Vector3[], FacePaint?)>();
        var apex = new Vector3(0, top + tankR * 0.55f, 0);
        var roofPaint = new FacePaint(d.RoofColor);
        for (int i = 0; i < sides; i++)
        {
            var a = outline[i]; var b = outline[(i + 1) % sides];
            coneFaces.Add((new[] { new Vector3(a.X, top, a.Y), new Vector3(b.X, top, b.Y), apex }, roofPaint));
        }
        coneFaces.Add((outline.Select(p => new Vector3(p.X, top, p.Y)).ToArray(), null));
        parts.Add(new BuildingPart(ConvexPolyhedron.FromFaces(coneFaces), 4, true));
        return parts;
    }

    static BuildingPart Brace(Vector3 min, Vector3 max, FacePaint paint) => new(ConvexPolyhedron.Box(min, max, Six(paint)), 1, false);

    // ---------- pieces of style ----------

    enum WindowKind { House, Flat, Shop, Tower }

    /// <summary>The walls: a box over the whole footprint, floors × floor height tall.</summary>
    static BuildingPart Body(BuildingDescription d, SeededRandom rnd, WindowKind kind)
    {
        float w = d.Width, dp = d.Depth;
        return new BuildingPart(WalledBox(d, rnd, -w / 2, w / 2, 0, d.Floors * d.FloorHeight, -dp / 2, dp / 2, top: null, kind), 1, true);
    }

    /// <summary>A box whose four sides are facades with windows (and a door on the front), and the given top.</summary>
    static ConvexPolyhedron WalledBox(BuildingDescription d, SeededRandom rnd, float x0, float x1, float y0, float y1, float z0, float z1, FacePaint? top, WindowKind kind)
    {
        float w = x1 - x0, dp = z1 - z0;
        return ConvexPolyhedron.Box(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1), new FacePaint?[]
        {
            Facade(d, rnd, new Vector3(x0, y0, z1), -Vector3.UnitZ, dp, kind, front: false),
            Facade(d, rnd, new Vector3(x1, y0, z0), Vector3.UnitZ, dp, kind, front: false),
            null,
            top,
            Facade(d, rnd, new Vector3(x0, y0, z0), Vector3.UnitX, w, kind, front: true),
            Facade(d, rnd, new Vector3(x1, y0, z1), -Vector3.UnitX, w, kind, front: false),
        });
    }

    /// <summary>A wall from <paramref name="origin"/> (its bottom-left seen from outside) running <paramref name="length"/> along <paramref name="along"/>.</summary>
    static FacePaint Facade(BuildingDescription d, SeededRandom rnd, Vector3 origin, Vector3 along, float length, WindowKind kind, bool front)
    {
        var p = new FacePaint(origin, along, Vector3.UnitY, d.WallColor);
        float fh = d.FloorHeight;
        p.Bands.Add((-1, 0.45f, Shade(d.WallColor, 0.72f)));
        float top = d.Floors * fh;
        if (d.Occlusion)
        {
            // The foot of the wall gets less of the sky, over the plinth's height (no cut of its own but the doors').
            p.Shades.Add(new FacePaint.ShadeRamp(float.NegativeInfinity, float.PositiveInfinity, 0, 0.45f, FootShade, DarkAtTop: false));
            // So does its top under the eaves (a house's long walls) or a cornice (all four), above the top windows.
            bool eaves = kind != WindowKind.House || (MathF.Abs(along.X) > 0.5f) == (d.Width >= d.Depth);
            if (eaves) p.Shades.Add(new FacePaint.ShadeRamp(float.NegativeInfinity, float.PositiveInfinity, top - 0.45f, top, 0.35f, DarkAtTop: true));
        }
        if (kind is WindowKind.Flat or WindowKind.Tower)
            for (int f = 1; f < d.Floors; f++) p.Bands.Add((f * fh - 0.12f, f * fh + 0.12f, d.TrimColor));

        switch (kind)
        {
            case WindowKind.Tower:
            {
                // Ribbon windows with mullions on every floor; a glazed lobby on the front.
                for (int f = front ? 1 : 0; f < d.Floors; f++)
                {
                    float v0 = f * fh + (f == 0 ? 0.9f : 0.55f), v1 = f * fh + fh - 0.5f;
                    p.Rects.Add((0.5f, length - 0.5f, v0, v1, Pick(rnd, 0.12f)));
                    for (float u = 0.5f + 1.5f; u < length - 0.6f; u += 1.5f) p.Rects.Add((u - 0.07f, u + 0.07f, v0, v1, d.TrimColor));
                }
                if (front)
                {
                    p.Rects.Add((0.6f, length - 0.6f, 0.45f, fh - 0.3f, GlassLight));
                    for (float u = 0.6f + 1.2f; u < length - 0.7f; u += 1.2f) p.Rects.Add((u - 0.06f, u + 0.06f, 0.45f, fh - 0.3f, d.TrimColor));
                    p.Rects.Add((length / 2 - 1.1f, length / 2 + 1.1f, 0.45f, 2.6f, Shade(DoorWood, 0.6f)));
                    p.Rects.Add((length / 2 - 0.06f, length / 2 + 0.06f, 0.45f, 2.6f, d.TrimColor));
                }
                return p;
            }
            case WindowKind.Shop when front:
            {
                // Shop window with mullions and a door on the ground floor, ordinary windows above.
                float gv0 = 0.45f, gv1 = 2.75f;
                p.Rects.Add((0.35f, length - 0.35f, gv0 - 0.05f, gv1 + 0.1f, d.TrimColor));
                p.Rects.Add((0.5f, length - 0.5f, gv0 + 0.05f, gv1, GlassLight));
                for (float u = 0.5f + 1.6f; u < length - 0.6f; u += 1.6f) p.Rects.Add((u - 0.06f, u + 0.06f, gv0 + 0.05f, gv1, d.TrimColor));
                float dc = length * (rnd.Value() < 0.5f ? 0.3f : 0.7f);
                p.Rects.Add((dc - 0.65f, dc + 0.65f, 0.05f, 2.45f, d.TrimColor));
                p.Rects.Add((dc - 0.55f, dc + 0.55f, 0.05f, 2.35f, DoorWood));
                Windows(p, d, rnd, length, 1, 1.1f, 1.3f, 2.4f);
                return p;
            }
            default:
            {
                bool house = kind == WindowKind.House;
                float ww = house ? 1.0f : 1.2f, wh = house ? 1.25f : 1.45f, spacing = house ? 2.5f : 2.3f;
                int doorCol = -1, cols = Math.Max(1, (int)(length / spacing));
                if (front) doorCol = cols / 2;
                Windows(p, d, rnd, length, 0, ww, wh, spacing, front ? doorCol : -1);
                if (front)
                {
                    float dc = (doorCol + 0.5f) * length / cols;
                    p.Rects.Add((dc - 0.7f, dc + 0.7f, 0.0f, 2.4f, d.TrimColor));
                    p.Rects.Add((dc - 0.55f, dc + 0.55f, 0.0f, 2.25f, DoorWood));
                    p.Rects.Add((dc + 0.3f, dc + 0.42f, 1.05f, 1.2f, new Color32(220, 190, 90)));
                }
                return p;
            }
        }
    }

    /// <summary>Framed windows with sills on every floor from <paramref name="firstFloor"/>, optionally leaving out one ground-floor column for the door.</summary>
    static void Windows(FacePaint p, BuildingDescription d, SeededRandom rnd, float length, int firstFloor, float ww, float wh, float spacing, int skipGroundCol = -1)
    {
        int cols = Math.Max(1, (int)(length / spacing));
        for (int f = firstFloor; f < d.Floors; f++)
            for (int c = 0; c < cols; c++)
            {
                if (f == 0 && c == skipGroundCol) continue;
                float uc = (c + 0.5f) * length / cols, v0 = f * d.FloorHeight + 0.95f;
                if (v0 + wh > (f + 1) * d.FloorHeight - 0.2f) v0 = (f + 1) * d.FloorHeight - 0.2f - wh;
                p.Rects.Add((uc - ww / 2 - 0.1f, uc + ww / 2 + 0.1f, v0 - 0.1f, v0 + wh + 0.1f, d.TrimColor));
                p.Rects.Add((uc - ww / 2, uc + ww / 2, v0, v0 + wh, Pick(rnd, 0.15f)));
                p.Rects.Add((uc - 0.05f, uc + 0.05f, v0, v0 + wh, d.TrimColor));
                // The sill, and the wall in its shade just under it.
                if (d.Occlusion) p.Shades.Add(new FacePaint.ShadeRamp(uc - ww / 2 - 0.18f, uc + ww / 2 + 0.18f, v0 - 0.45f, v0 - 0.2f, 0.3f, DarkAtTop: true));
                p.Rects.Add((uc - ww / 2 - 0.18f, uc + ww / 2 + 0.18f, v0 - 0.2f, v0 - 0.08f, Shade(d.TrimColor, 0.85f)));
            }
    }

    static FacePaint Gable(BuildingDescription d, SeededRandom rnd, Vector3 centre, Vector3 outward, float h, float span)
    {
        var along = Vector3.Cross(outward, Vector3.UnitY);
        var p = new FacePaint(centre + new Vector3(0, h, 0) - along * (span / 2), along, Vector3.UnitY, d.WallColor);
        float rise = span * 0.42f;
        if (rise > 1.6f)
        {
            p.Rects.Add((span / 2 - 0.55f, span / 2 + 0.55f, rise * 0.25f, rise * 0.25f + 0.9f, d.TrimColor));
            p.Rects.Add((span / 2 - 0.42f, span / 2 + 0.42f, rise * 0.25f + 0.12f, rise * 0.25f + 0.78f, Pick(rnd, 0.2f)));
        }
        return p;
    }

    static FacePaint CrownWall(BuildingDescription d, Vector3 origin, Vector3 along, float length, float height)
    {
        var p = new FacePaint(origin, along, Vector3.UnitY, d.TrimColor);
        p.Rects.Add((0.3f, length - 0.3f, 0.4f, height - 0.4f, GlassLight));
        StandsOn(d, p, 0);
        return p;
    }

    /// <summary>How much darker a wall is at its foot, where it meets the ground and gets the least of the sky.</summary>
    const float FootShade = 0.35f;

    /// <summary>Shades the foot of walls painted by <paramref name="p"/> standing on something (the ground, a roof) at paint height <paramref name="foot"/>.</summary>
    static void StandsOn(BuildingDescription d, FacePaint p, float foot)
    {
        if (d.Occlusion) p.Shades.Add(new FacePaint.ShadeRamp(float.NegativeInfinity, float.PositiveInfinity, foot, foot + 0.4f, 0.3f, DarkAtTop: false));
    }

    /// <summary>A slab on top of the walls, a little wider than them; returns its top height.</summary>
    static BuildingPart Cornice(BuildingDescription d, float w, float dp, float h, float over, float thick, out float top)
    {
        top = h + thick;
        var edge = new FacePaint(d.TrimColor);
        var roof = new FacePaint(Gravel(d));
        return new BuildingPart(ConvexPolyhedron.Box(new Vector3(-w / 2 - over, h, -dp / 2 - over), new Vector3(w / 2 + over, h + thick, dp / 2 + over),
            new FacePaint?[] { edge, edge, edge, roof, edge, edge }), 4, true);
    }

    /// <summary>Flat roofs are tarred gravel with only a hint of the palette's roof colour.</summary>
    static Color32 Gravel(BuildingDescription d) =>
        new((byte)((d.RoofColor.R + 3 * 128) / 4), (byte)((d.RoofColor.G + 3 * 124) / 4), (byte)((d.RoofColor.B + 3 * 118) / 4));

    static FacePaint Tiles(FacePaint p, Color32 roof)
    {
        for (float v = 0.35f; v < 12f; v += 0.7f) p.Bands.Add((v, v + 0.35f, Shade(roof, 0.88f)));
        return p;
    }

    static FacePaint?[] Six(FacePaint? all, FacePaint? bottom = null, FacePaint? top = null) =>
        new[] { all, all, bottom, top ?? all, all, all };

    static Color32 Pick(SeededRandom rnd, float litChance)
    {
        var x = rnd.Value();
        if (x < litChance) return GlassLit;
        return x < litChance + 0.3f ? GlassLight : Glass;
    }

    public static Color32 Shade(Color32 c, float k) =>
        new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);
}
