using System.Numerics;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Slingtown.Engine.UI;

/// <summary>Draws images and text labels with Raylib in screen space. Textures and glyph atlases are made on first use.</summary>
internal sealed class UiRenderer : IDisposable
{
    readonly Dictionary<Sprite, Texture2D> _textures = new();
    readonly Dictionary<(Font?, int), RlFont> _fonts = new();
    readonly HashSet<object> _failed = new();
    Font? _defaultFont;
    bool _defaultFontTried;
    float _screenH;

    static readonly int[] Codepoints = BuildCodepoints();

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange("–—‘’“”•…€×÷←→↑↓★✓▶◀⏸".Select(ch => (int)ch));
        return list.ToArray();
    }

    float _textScale = 1f;
    Dictionary<int, float> _groupPx = new(), _groupNext = new();

    public void Begin(Vector2 screen)
    {
        _screenH = screen.Y;
        _textScale = InterfaceSize.TextScale;
        // Each group's size is what its labels fitted at in the frame before (one frame late, then steady).
        (_groupPx, _groupNext) = (_groupNext, _groupPx);
        _groupNext.Clear();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Draw(Graphic g, ContentLoader content)
    {
        switch (g)
        {
            case Image img: DrawImage(img); break;
            case Text t: DrawText(t, content); break;
        }
    }

    /// <summary>A rounded outline just outside <paramref name="r"/> (screen pixels from the bottom-left), sized by the canvas scale.</summary>
    public void DrawFocusRing(UiRect r, float scale, Color color)
    {
        Rlgl.DrawRenderBatchActive();
        var pad = 5f * scale;
        var thick = MathF.Max(2f, 4f * scale);
        var rect = new Rectangle(r.X - pad, _screenH - (r.Y + r.Height) - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        var roundness = MathF.Min(1f, rect.Height > 0 ? 1f : 0f);
        Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 12, thick, Rl(color));
        Rlgl.DrawRenderBatchActive();
    }

    // Screen pixels from the bottom-left to Raylib's top-left.
    Vector2 Flip(Vector2 p) => new(p.X, _screenH - p.Y);

    static Raylib_cs.Color Rl(Color c) { var (r, g, b, a) = c.ToBytes(); return new Raylib_cs.Color(r, g, b, a); }

    // ---------- images ----------

    void DrawImage(Image img)
    {
        var fill = img.FillAmount;
        if (fill <= 0) return;
        var col = img.DrawColor;
        if (col.A <= 0) return;
        uint tex = Rlgl.GetTextureIdDefault();
        if (img.sprite != null && Texture(img.sprite) is { } t) tex = t.Id;
        img.RectTransform.Corners(out var bl, out var tl, out _, out var br);
        Vector2 o = bl, ex = br - bl, ey = tl - bl;
        var poly = FillPolygon(img.fillMethod, img.fillOrigin, img.fillClockwise, fill, _poly);
        var rc = Rl(col);

        // A change of draw mode starts a new draw call on the default texture, and a new texture on a draw
        // call that already has vertices can keep a stale mode: so every image starts from an empty batch,
        // takes the mode, then its texture. Plain ones too: SetTexture(0) does not unbind the texture of the
        // draw call under way, so a plain panel after a picture or text was drawn with that picture.
        var textured = tex != Rlgl.GetTextureIdDefault();
        Rlgl.DrawRenderBatchActive();
        Rlgl.CheckRenderBatchLimit(poly.Count * 3);
        Rlgl.Begin(DrawMode.Triangles);
        if (textured) Rlgl.SetTexture(tex);
        Rlgl.Color4ub(rc.R, rc.G, rc.B, rc.A);
        // Fan around the first point; unit-square (u, v) with v up maps onto the element and its texture.
        for (int i = 1; i + 1 < poly.Count; i++)
        {
            Vertex(poly[0]); Vertex(poly[i]); Vertex(poly[i + 1]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 uv)
        {
            var p = Flip(o + ex * uv.X + ey * uv.Y);
            Rlgl.TexCoord2f(uv.X, 1 - uv.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    // The images' polygons and the labels' lines are refilled each frame in lists kept here.
    readonly List<Vector2> _poly = new(8);

    /// <summary>The filled part of the unit square (v up) as a convex polygon, first point shared by the fan, in <paramref name="into"/> (a new list when null).</summary>
    internal static List<Vector2> FillPolygon(FillMethod method, int origin, bool clockwise, float fill, List<Vector2>? into = null)
    {
        var pts = into ?? new List<Vector2>(8);
        pts.Clear();
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                float a = origin == 1 ? 1 - fill : 0, b = origin == 1 ? 1 : fill;
                pts.Add(new(a, 0)); pts.Add(new(a, 1)); pts.Add(new(b, 1)); pts.Add(new(b, 0));
                break;
            }
            case FillMethod.Vertical:
            {
                float a = origin == 1 ? 1 - fill : 0, b = origin == 1 ? 1 : fill;
                pts.Add(new(0, a)); pts.Add(new(0, b)); pts.Add(new(1, b)); pts.Add(new(1, a));
                break;
            }
            default:
                RadialPolygon(origin, clockwise, fill, pts);
                break;
        }
        return pts;
    }

    static readonly Vector2[] SquareCorners = [new(1, 1), new(0, 1), new(0, 0), new(1, 0)];

    static void RadialPolygon(int origin, bool clockwise, float fill, List<Vector2> pts)
    {
        var centre = new Vector2(0.5f, 0.5f);
        // Start direction: bottom, right, top, left.
        float start = (origin & 3) switch { 1 => 0f, 2 => MathF.PI / 2, 3 => MathF.PI, _ => -MathF.PI / 2 };
        float sweep = fill * MathF.Tau, dir = clockwise ? -1 : 1;
        pts.Add(centre);
        pts.Add(Edge(start));
        // The square's corners the sweep passes, in the order it meets them (at most four: sorted by insertion).
        Span<float> at = stackalloc float[4];
        Span<Vector2> corner = stackalloc Vector2[4];
        int n = 0;
        foreach (var k in SquareCorners)
        {
            var d = k - centre;
            float a = MathF.Atan2(d.Y, d.X);
            float along = ((a - start) * dir % MathF.Tau + MathF.Tau) % MathF.Tau;
            if (!(along > 1e-6f && along < sweep - 1e-6f)) continue;
            int i = n++;
            for (; i > 0 && at[i - 1] > along; i--) { at[i] = at[i - 1]; corner[i] = corner[i - 1]; }
            at[i] = along; corner[i] = k;
        }
        for (int i = 0; i < n; i++) pts.Add(corner[i]);
        pts.Add(Edge(start + dir * sweep));

        Vector2 Edge(float ang)
        {
            var d = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            float k = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            return centre + d * k;
        }
    }

    Texture2D? Texture(Sprite s)
    {
        if (_textures.TryGetValue(s, out var t)) return t;
        if (_failed.Contains(s)) return null;
        t = Raylib.LoadTexture(s.FilePath);
        if (t.Id == 0) { _failed.Add(s); Log.Error($"Could not load the picture {s.AssetPath ?? s.FilePath}; drawing a plain box."); return null; }
        Raylib.SetTextureFilter(t, Raylib_cs.TextureFilter.Bilinear);
        _textures[s] = t;
        return t;
    }

    // ---------- text ----------

    void DrawText(Text t, ContentLoader content)
    {
        if (t.Layout != null) t.Layout.Wider = false;
        if (string.IsNullOrEmpty(t.text)) return;
        var col = t.DrawColor;
        if (col.A <= 0) return;
        var r = t.RectTransform.ScreenRect;
        float scale = MathF.Abs(t.Transform.LossyScale.Y);
        int px = (int)MathF.Round(Math.Clamp(t.fontSize * scale, 4f, 256f));
        var face = t.font ?? DefaultFont(content);
        if (_textScale != 1f)
        {
            var basePx = px;
            px = FittedPx(t, face, px, r);
            if (t.sizeGroup > 0)
            {
                // The group's share: the smallest of its labels' ratios to their own designed size.
                float ratio = px / (float)basePx;
                _groupNext[t.sizeGroup] = _groupNext.TryGetValue(t.sizeGroup, out var g) ? MathF.Min(g, ratio) : ratio;
                if (_groupPx.TryGetValue(t.sizeGroup, out var shared) && shared < ratio) px = Math.Max(basePx, (int)MathF.Floor(basePx * shared));
            }
        }
        var font = GlyphFont(face, px);
        float lineH = LineHeight(t, px);

        var lines = Lines(t, font, px, r.Width);

        int row = (int)t.alignment / 3, column = (int)t.alignment % 3; // 0 upper/left, 1 middle/centre, 2 lower/right
        float total = lines.Count * lineH;
        float top = row switch { 0 => r.Y + r.Height, 1 => r.Y + r.Height / 2 + total / 2, _ => r.Y + total };
        var rc = Rl(col);
        var wider = false;
        for (int i = 0; i < lines.Count; i++)
        {
            float w = Raylib.MeasureTextEx(font, lines[i], px, 0).X;
            wider |= w > r.Width + 1f;
            float x = column switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2, _ => r.X + r.Width - w };
            var pos = Flip(new Vector2(x, top - i * lineH));
            // Half the extra line height above the glyphs keeps single lines centred in their box.
            Raylib.DrawTextEx(font, lines[i], new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y + (lineH - px) / 2)), px, 0, rc);
        }
        if (t.Layout != null) t.Layout.Wider = wider;
    }

    static float LineHeight(Text t, int px) => px * 1.15f * (t.lineSpacing > 0 ? t.lineSpacing : 1f);

    /// <summary>
    /// The player's text size on a label: as large as asked while the label still fits its box (the leading under
    /// its last line may spill), else smaller, never below the designed size. Kept on the label, so an unchanged
    /// label is not measured anew each frame.
    /// </summary>
    /// <summary>How much taller than its box a one-line label's font may grow (its letters are about 0.75 of the font size).</summary>
    const float SingleLineRoom = 1.2f;

    int FittedPx(Text t, Font? face, int basePx, UiRect r)
    {
        int want = (int)MathF.Round(Math.Clamp(basePx * _textScale, 4f, 256f));
        if (want <= basePx) return want;
        var l = t.Layout ??= new TextLayout();
        if (ReferenceEquals(l.FitText, t.text) && l.FitBase == basePx && l.FitWant == want && l.FitW == r.Width && l.FitH == r.Height && l.FitWrap == t.wordWrap)
            return l.FitPx;
        int step = Math.Max(1, (want - basePx) / 12), chosen = basePx;
        for (int px = want; px > basePx; px -= step)
        {
            var font = GlyphFont(face, px);
            var lines = Lines(t, font, px, r.Width);
            float lineH = LineHeight(t, px);
            // One line may take a font a little taller than its box: the size counts the room above capitals and
            // below descenders, so the letters themselves still sit inside it.
            if (lines.Count == 1 ? px > r.Height * SingleLineRoom + 0.5f : lines.Count * lineH - (lineH - px) > r.Height + 0.5f) continue;
            bool wide = false;
            for (int i = 0; i < lines.Count && !wide; i++) wide = Raylib.MeasureTextEx(font, lines[i], px, 0).X > r.Width + 0.5f;
            if (wide) continue;
            chosen = px;
            break;
        }
        l.FitText = t.text; l.FitBase = basePx; l.FitWant = want; l.FitW = r.Width; l.FitH = r.Height; l.FitWrap = t.wordWrap; l.FitPx = chosen;
        return chosen;
    }

    /// <summary>What a label last laid out, kept on it: an unchanged label is not split and wrapped anew each frame.</summary>
    internal sealed class TextLayout
    {
        public string? Text;
        public int Px;
        public float Width;
        public bool Wrap;
        public uint FontTexture;
        public readonly List<string> Lines = new(2);
        // A line of the last drawing ran past the rectangle.
        public bool Wider;
        // The text size last fitted (FittedPx).
        public string? FitText;
        public int FitBase, FitWant, FitPx;
        public float FitW, FitH;
        public bool FitWrap;
    }

    static List<string> Lines(Text t, RlFont font, int px, float width)
    {
        var l = t.Layout ??= new TextLayout();
        if (ReferenceEquals(l.Text, t.text) && l.Px == px && l.Width == width && l.Wrap == t.wordWrap && l.FontTexture == font.Texture.Id)
            return l.Lines;
        l.Text = t.text; l.Px = px; l.Width = width; l.Wrap = t.wordWrap; l.FontTexture = font.Texture.Id;
        var lines = l.Lines;
        lines.Clear();
        var text = t.text.Contains('\r') ? t.text.Replace("\r", "") : t.text;
        if (text.Contains('\n'))
            foreach (var raw in text.Split('\n')) AddLine(raw);
        else AddLine(text);
        return lines;

        void AddLine(string raw)
        {
            if (!t.wordWrap || width <= 0) lines.Add(raw);
            else Wrap(raw, font, px, width, lines);
        }
    }

    static void Wrap(string line, RlFont font, int px, float width, List<string> into)
    {
        // A line that fits stays whole (the word loop below would give it back the same, but split and joined anew).
        if (!line.StartsWith(' ') && Raylib.MeasureTextEx(font, line, px, 0).X <= width) { into.Add(line); return; }
        var words = line.Split(' ');
        var cur = "";
        foreach (var w in words)
        {
            var next = cur.Length == 0 ? w : cur + " " + w;
            if (cur.Length > 0 && Raylib.MeasureTextEx(font, next, px, 0).X > width) { into.Add(cur); cur = w; }
            else cur = next;
        }
        into.Add(cur);
    }

    Font? DefaultFont(ContentLoader content)
    {
        if (_defaultFontTried) return _defaultFont;
        _defaultFontTried = true;
        try { _defaultFont = content.LoadAsset<Font>(Font.DefaultPath); }
        catch (Exception e) { Log.Error($"The default font {Font.DefaultPath} could not be loaded ({e.Message}); using the built-in one."); }
        return _defaultFont;
    }

    RlFont GlyphFont(Font? f, int px)
    {
        if (f == null) return Raylib.GetFontDefault();
        if (_fonts.TryGetValue((f, px), out var rf)) return rf;
        if (_failed.Contains(f)) return Raylib.GetFontDefault();
        rf = Raylib.LoadFontEx(f.FilePath, px, Codepoints, Codepoints.Length);
        if (rf.Texture.Id == 0 || rf.GlyphCount == 0)
        {
            _failed.Add(f);
            Log.Error($"Could not load the font {f.AssetPath ?? f.FilePath}; using the built-in one.");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(rf.Texture, Raylib_cs.TextureFilter.Bilinear);
        _fonts[(f, px)] = rf;
        return rf;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
