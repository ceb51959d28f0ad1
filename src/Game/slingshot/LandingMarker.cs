using System.Numerics;
using Slingtown.Engine;

/// <summary>
/// The ring where the previewed path first meets something: flat on the ground or on a building's face,
/// sized to the blast radius, a coloured ring over a wider dark one with a faint disc inside. The rings'
/// widths grow with the camera's distance, so the ring reads as well from across the biggest town as
/// from up close.
/// </summary>
public sealed class LandingMarker : Component
{
    /// <summary>The coloured ring, a loop of points on the unit circle in the marker's own x-z plane.</summary>
    public LineRenderer? ring;
    /// <summary>The dark ring under it, wider, so the ring stands out against sky, grass, road and walls alike.</summary>
    public LineRenderer? rim;
    /// <summary>The faint disc inside the ring.</summary>
    public Renderer? fill;
    public int segments = 40;
    /// <summary>Ring widths in world units up close.</summary>
    public float ringWidth = 0.35f, rimWidth = 0.75f;
    /// <summary>Far away the widths are at least this share of the camera's distance (about 2 and 4 pixels at 720 lines).</summary>
    public float ringWidthPerUnit = 0.004f, rimWidthPerUnit = 0.009f;
    /// <summary>Alpha of the disc inside the ring.</summary>
    public float fillAlpha = 0.28f;

    bool _built;
    Color _ringColor, _rimColor;
    float _ringW = -1, _rimW = -1;

    protected override void OnCreate() => Build();

    /// <summary>Makes the rings' points now (a marker made hidden is created only when first shown).</summary>
    public void Build()
    {
        if (_built) return;
        _built = true;
        Circle(rim);
        Circle(ring);
    }

    void Circle(LineRenderer? line)
    {
        if (line == null) return;
        line.useWorldSpace = false;
        line.loop = true;
        line.PositionCount = segments;
        for (int i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            line.SetPosition(i, new Vector3(MathF.Cos(a), 0, MathF.Sin(a)));
        }
    }

    /// <summary>Lays the ring on the surface at <paramref name="point"/> facing <paramref name="normal"/>, <paramref name="radius"/> wide.</summary>
    public void Place(Vector3 point, Vector3 normal, float radius, Color color, Color rimColor, Vector3 eye)
    {
        Build();
        if (!(normal.LengthSquared() > 1e-8f)) normal = Vector3.UnitY;
        normal = Vector3.Normalize(normal);
        var far = Vector3.Distance(eye, point);
        var rw = MathF.Max(ringWidth, far * ringWidthPerUnit);
        var dw = MathF.Max(rimWidth, far * rimWidthPerUnit);
        var t = Transform;
        // Lifted off the surface by half the dark ring's width: the ribbons face the camera and must not dip into it.
        t.SetPositionAndRotation(point + normal * (0.5f * dw + 0.05f), MathX.FromToRotation(Vector3.UnitY, normal));
        t.LocalScale = new Vector3(MathF.Max(0.01f, radius));
        // Colours are set only when they change: a renderer's new colour makes the batches check it again.
        if (rim != null && (dw != _rimW || rimColor != _rimColor))
        {
            rim.Width = _rimW = dw;
            rim.SetColor("_BaseColor", _rimColor = rimColor);
        }
        if (ring != null)
        {
            if (rw != _ringW || color != _ringColor)
            {
                ring.Width = _ringW = rw;
                ring.SetColor("_BaseColor", _ringColor = color);
                fill?.SetColor("_BaseColor", color with { A = fillAlpha });
            }
            // In front of the dark ring as the camera sees it.
            ring.Transform.Position = t.Position + (eye - t.Position) * (MathF.Min(0.3f, 0.02f * far) / MathF.Max(far, 1e-3f));
        }
    }
}
