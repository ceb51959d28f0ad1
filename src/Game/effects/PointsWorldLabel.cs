using System.Collections;
using System.Globalization;
using System.Numerics;
using Slingtown.Engine;

/// <summary>A "+N" label that floats from one point to another, faces a camera, and removes itself. Clone one per use.</summary>
public sealed class PointsWorldLabel : Component
{
    public Curve? scaleCurve;
    public WorldText? label;
    /// <summary>A dark copy of the text drawn just behind it, so it reads over fire, sky and walls alike (optional).</summary>
    public WorldText? shadow;
    [RuntimeState] public SceneObject? lookatCam;

    public void ShowPoints(int value, Vector3 startPosition, Vector3 endPosition, float duration, SceneObject? cam)
    {
        var text = "+" + value.ToString(CultureInfo.InvariantCulture);
        if (label.Alive()) label.Text = text;
        if (shadow.Alive())
        {
            shadow.Text = text;
            if (label.Alive())
            {
                shadow.fontSize = label.fontSize;
                // Up and to the side of its shadow by a share of the text's height, whatever its size.
                if (label.Transform.Parent == shadow.Transform) label.Transform.LocalPosition = new Vector3(-0.07f, 0.07f, 0.01f) * label.DrawnSize;
            }
        }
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
        // The label and its shadow go with this object; a label kept elsewhere goes too.
        if (label.Alive() && !label.Transform.IsChildOf(Transform)) SceneObject.Destroy(label.SceneObject);
        SceneObject.Destroy(SceneObject);
    }
}
