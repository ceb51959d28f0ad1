namespace Slingtown.Engine.Rendering;

/// <summary>A component that shows a mesh and can tell its local-space bounds (a box collider fits itself to them).</summary>
public interface IMeshBoundsSource
{
    Bounds LocalBounds { get; }
}
