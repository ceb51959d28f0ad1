using System.Collections;
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// The screen transition between levels: a hole or an island that grows or shrinks over the screen, and a
/// full cover shown once a fade-out is done.
/// </summary>
public sealed class HoleFadeOut : Component, AutoRegisterModule
{
    public SceneObject? fullFade;
    public SceneObject? hole;
    public SceneObject? island;
    public float maxScale = 0.33f;
    public float minScale = 0.001f;
    /// <summary>Elapsed fraction to scale progress; a straight line when left unset.</summary>
    public Curve? curve;
    public Image[] images = [];

    [RuntimeState] SequenceHandle? _running;
    [RuntimeState] SceneObject? _runningShape;

    public void FadeOut(bool useHole, float duration, float delay, Color32 color)
    {
        SetColor(color);
        if (useHole) Begin(hole, true, duration, delay, maxScale, minScale);
        else Begin(island, true, duration, delay, minScale, maxScale);
    }

    public void FadeIn(bool useHole, float duration, float delay, Color32 color)
    {
        SetColor(color);
        if (useHole) Begin(hole, false, duration, delay, minScale, maxScale);
        else Begin(island, false, duration, delay, maxScale, minScale);
    }

    public void SetColor(Color32 color)
    {
        foreach (var image in images)
            if (image.Alive()) image.color = color.ToColor();
    }

    /// <summary>True while a transition is under way.</summary>
    public bool IsRunning => _running is { IsRunning: true };

    void Begin(SceneObject? shape, bool fadeOut, float duration, float delay, float from, float to)
    {
        // Only one transition at a time: a late fade-out must not cover the level a fade-in just opened.
        if (_running is { IsRunning: true })
        {
            _running.Stop();
            if (_runningShape.Alive() && _runningShape != shape) _runningShape.SetActive(false);
        }
        _runningShape = shape;
        _running = StartSequence(Transition(shape, fadeOut, duration, delay, from, to));
    }

    IEnumerator Transition(SceneObject? shape, bool fadeOut, float duration, float delay, float a, float b)
    {
        float timer = 0f;
        SetScale(shape, a);
        if (!fadeOut && fullFade.Alive()) fullFade.SetActive(false);
        if (shape.Alive()) shape.SetActive(true);
        if (delay > 0) yield return new WaitSeconds(delay);
        while (timer < duration)
        {
            timer += Time.DeltaTime;
            var t = timer / duration;
            var p = Math.Clamp(curve != null ? curve.Evaluate(t) : t, 0f, 1f);
            SetScale(shape, a + (b - a) * p);
            yield return WaitFrame.Instance;
        }
        if (fadeOut && fullFade.Alive()) fullFade.SetActive(true);
        if (shape.Alive()) shape.SetActive(false);
    }

    static void SetScale(SceneObject? shape, float s)
    {
        if (shape.Alive()) shape.Transform.LocalScale = new Vector3(s);
    }
}
