using System.Numerics;

namespace Slingtown.Engine.Physics;

/// <summary>Queries and settings of the running simulation. Layer masks are bit masks: bit n stands for layer n.</summary>
public static class Physics
{
    public const int AllLayers = ~0;

    static PhysicsWorld? World
    {
        get
        {
            var w = PhysicsWorld.Current;
            if (w == null) Log.Error("Physics query without a physics world in the running engine");
            return w;
        }
    }

    public static Vector3 Gravity
    {
        get => PhysicsWorld.Current?.Gravity ?? Vector3.Zero;
        set { if (World is { } w) w.Gravity = value; }
    }

    /// <summary>The fixed physics step in seconds (the frame loop's, from the project settings).</summary>
    public static float TimeStep => Time.FixedDeltaTime;

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        return World?.Raycast(origin, direction, maxDistance, layerMask, out hit) ?? false;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(origin, direction, maxDistance, layerMask, out hit);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        Raycast(origin, direction, maxDistance, layerMask, out _);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        World?.RaycastAll(origin, direction, maxDistance, layerMask) ?? Array.Empty<RaycastHit>();

    /// <summary>Whether the bounding box of any collider on the masked layers overlaps the box from min to max
    /// (a quick, conservative test before exact queries; no garbage).</summary>
    public static bool CheckBounds(Vector3 min, Vector3 max, int layerMask = AllLayers) =>
        World?.CheckBounds(min, max, layerMask) ?? false;

    /// <summary>Colliders on the masked layers that touch or lie inside the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers) =>
        World?.OverlapSphere(center, radius, layerMask) ?? Array.Empty<Collider>();

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World?.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World?.GetIgnoreLayerCollision(layer1, layer2) ?? false;

    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World?.IgnoreCollision(a, b, ignore);
}
