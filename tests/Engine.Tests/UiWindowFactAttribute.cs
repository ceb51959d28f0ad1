namespace Slingtown.EngineTests;

/// <summary>A test that needs a display (run under xvfb-run); skipped without one.</summary>
public sealed class UiWindowFactAttribute : FactAttribute
{
    public UiWindowFactAttribute() { if (!WindowHost.DisplayAvailable) Skip = "no display (run under xvfb-run)"; }
}
