using Slingtown.Engine;

/// <summary>
/// Each shot's car wears the next paint and stripe of a small set, so the earlier shots read apart as they
/// replay beside the new one. A pure function of the shot's number (1 for the first): a replay gives its
/// cars the same liveries by their order, with nothing stored.
/// </summary>
public static class CarLivery
{
    public static readonly (Color paint, Color stripe)[] Set =
    [
        (Hex("#D93A2B"), Hex("#F4F1E8")), // red, white stripe: the first shot, as always
        (Hex("#2C6BD6"), Hex("#F4F1EA")),
        (Hex("#F0B722"), Hex("#26282E")),
        (Hex("#2E9E63"), Hex("#F4F1EA")),
        (Hex("#F07A22"), Hex("#1E2A4A")),
        (Hex("#8A4FD0"), Hex("#F6D44A")),
        (Hex("#1FA7B0"), Hex("#F4F1EA")),
        (Hex("#F2F0EA"), Hex("#D8352E")),
    ];

    static Color Hex(string s) => Color.TryParseHex(s, out var c) ? c : Color.White;

    public static (Color paint, Color stripe) For(int shot) => Set[((Math.Max(shot, 1) - 1) % Set.Length + Set.Length) % Set.Length];

    /// <summary>Paints a car's body and stripe parts (by their materials) in the shot's livery.</summary>
    public static void Apply(SceneObject car, int shot)
    {
        var (paint, stripe) = For(shot);
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>(true))
        {
            var m = r.SharedMaterial;
            var path = m?.AssetPath ?? "";
            if (path.EndsWith("CarPaint", StringComparison.Ordinal)) r.SetColor("_BaseColor", paint);
            else if (path.EndsWith("CarStripe", StringComparison.Ordinal)) r.SetColor("_BaseColor", stripe);
        }
    }
}
