using Slingtown.Engine;

/// <summary>One ring of a spring toy; its visible part is <see cref="m_renderer"/>.</summary>
public sealed class SpringCell : Component
{
    public Renderer? m_renderer;

    /// <summary>Lays the visible part flat and turns it about its own axis by <paramref name="angle"/> degrees.</summary>
    public void SetLocalRotation(float angle)
    {
        if (m_renderer == null) return;
        m_renderer.Transform.LocalRotation = MathX.Euler(90f, angle, 0f);
    }
}
