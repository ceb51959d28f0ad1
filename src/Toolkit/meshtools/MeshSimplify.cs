using Slingtown.Engine;

namespace OrvaneMeshTools;

/// <summary>Placeholder for a mesh simplifier: content may carry it, it does nothing yet.</summary>
public sealed class MeshSimplify : Component
{
}
