using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// The tactical overlay: while the player aims, what earlier shots of the level hit is drawn in overlay
/// materials, with each earlier flight path as a line and each blast as a marker.
/// </summary>
public sealed class TacticalPreview : Component, AutoRegisterModule
{
    /// <summary>Used in turn for the material slots of a recorded renderer.</summary>
    public Material[] tacticalMateials = [];
    /// <summary>Drawn at a radius of 1; each clone is scaled by the blast radius.</summary>
    public SceneObject? explosionPrefab;
    public LineRenderer? lineRendererPrefab;

    [RuntimeState] List<TacticalMaterialsLists> tacticalList = new();
    [RuntimeState] List<SceneObject> linesAndExplosions = new();

    public IReadOnlyList<TacticalMaterialsLists> TacticalList => tacticalList;
    public IReadOnlyList<SceneObject> LinesAndExplosions => linesAndExplosions;

    public void AddToTacticalView(SceneObject gameObject, int materialIndexOffset)
    {
        var renderer = gameObject.Alive() ? gameObject.GetComponent<Renderer>() : null;
        if (renderer == null)
        {
            Log.Error("GameObject passed to tactical view does not have a renderer!");
            return;
        }
        int m = tacticalMateials.Length;
        if (m == 0)
        {
            Log.Error("TacticalPreview has no overlay materials.");
            return;
        }
        int n = renderer.MaterialCount;
        var slots = new Material[n];
        // A true modulo: a negative offset wraps round the overlay list instead of reading before it.
        for (int i = 0; i < n; i++) slots[i] = tacticalMateials[(int)(((long)materialIndexOffset + i) % m + m) % m];
        tacticalList.Add(new TacticalMaterialsLists(renderer, slots));
    }

    public void AddLine(List<System.Numerics.Vector3> points)
    {
        if (lineRendererPrefab == null) { Log.Error("TacticalPreview has no line template."); return; }
        var line = SceneObject.Instantiate(lineRendererPrefab, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, Transform);
        line.PositionCount = points.Count;
        line.SetPositions(points);
        line.SceneObject.SetActive(false);
        linesAndExplosions.Add(line.SceneObject);
    }

    public void AddExplosion(System.Numerics.Vector3 position, float radius)
    {
        if (explosionPrefab == null) { Log.Error("TacticalPreview has no explosion template."); return; }
        var marker = SceneObject.Instantiate(explosionPrefab, position, System.Numerics.Quaternion.Identity, Transform);
        marker.Transform.LocalScale = new System.Numerics.Vector3(radius);
        marker.SetActive(false);
        linesAndExplosions.Add(marker);
    }

    public void SetTactical(bool value)
    {
        foreach (var rec in tacticalList)
            if (rec.Renderer.Alive()) rec.Renderer.SharedMaterials = value ? rec.TacticalMaterials : rec.OriginalMaterials;
        foreach (var o in linesAndExplosions)
            if (o.Alive()) o.SetActive(value);
    }

    public void Reset()
    {
        foreach (var o in linesAndExplosions) SceneObject.Destroy(o);
        linesAndExplosions.Clear();
        tacticalList.Clear();
    }
}
