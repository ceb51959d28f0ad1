namespace Slingtown.Engine.Rendering;

/// <summary>What one frame's 3D pass cost: calls into the GPU, what they drew, and CPU time.</summary>
public readonly record struct RenderStats(
    long Frame,
    int DrawCalls,
    long Triangles,
    int Renderers,
    int BatchedRenderers,
    int InstancedRenderers,
    int Effects,
    double CpuMs)
{
    public override string ToString() =>
        $"{DrawCalls} draw calls, {Triangles} triangles, {Renderers} renderers ({BatchedRenderers} batched, {InstancedRenderers} instanced), {Effects} effects, {CpuMs:0.00} ms";
}
