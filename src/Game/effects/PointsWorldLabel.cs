using System.Collections;
using System.Globalization;
using System.Numerics;
using Slingtown.Engine;

/// <summary>A "+N" label that floats from one point to another, faces a camera, and removes itself. Clone one per use.</summary>
public sealed class PointsWorldLabel : Component
{
    public Curve? scaleCurve;
    public WorldText? label;
    [RuntimeState] public SceneObject? lookatCam;

    public void ShowPoints(int value, Vector3 startPosition, Vector3 endPosition, float duration, SceneObject? cam)
    {
        if (label.Alive()) label.Text = "+" + value.ToString(CultureInfo.InvariantCulture);
        lookatCam = cam;
        StartSequence(Float(startPosition, endPosition, duration));
    }

    IEnumerator Float(Vector3 start, Vector3 end, float duration)
    {
        float timer = 0f;
        while (timer < duration)
        {
            timer += Time.DeltaTime;
            var u = timer / duration;
            Transform.Position = Vector3.Lerp(start, end, Math.Min(u, 1f));
            Transform.LocalScale = new Vector3(2f * (scaleCurve?.Evaluate(u) ?? 1f));
            if (lookatCam.Alive()) Transform.LookAt(lookatCam.Transform.Position);
            yield return WaitFrame.Instance;
        }
        SceneObject.Destroy(label.Alive() ? label.SceneObject : SceneObject);
    }
}
