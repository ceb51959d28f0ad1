using System.Numerics;
using Slingtown.Engine;

/// <summary>
/// Walks the spring toy on the same object round a loop of spots, set relative to where the toy was
/// placed, resting a moment on each. The aim marks the next spot while the toy rests. A scene entry that
/// clones a toy template can add its own route: the last route on the object drives, the others stand down.
/// </summary>
public sealed class SpringToyRoute : Component
{
    /// <summary>Spots to hop to, in order, as offsets on the ground from the toy's starting place; the loop repeats.</summary>
    public Vector3[] points = { new(1.5f, 0, 0), new(1.5f, 0, 1.5f), new(0, 0, 1.5f), Vector3.Zero };
    public float hopDuration = 1f;
    public float restSeconds = 0.6f;
    /// <summary>Seconds to wait before the first hop, so several toys do not hop in step.</summary>
    public float startDelay;

    SpringToy? _toy;
    Vector3 _origin;
    int _next;
    float _restLeft;

    protected override void OnStart()
    {
        if (GetComponents<SpringToyRoute>()[^1] != this) { Enabled = false; return; }
        _toy = GetComponent<SpringToy>();
        if (_toy == null) { Log.Error($"{this}: needs a SpringToy on the same object"); Enabled = false; return; }
        if (_toy.m_random) Log.Error($"{this}: the toy hops at random already; the route is ignored");
        _origin = Transform.Position;
        _restLeft = startDelay;
    }

    protected override void OnFrame()
    {
        if (_toy == null || _toy.m_random || points.Length == 0 || _toy.IsSwinging) return;
        var target = _origin + points[_next % points.Length];
        _toy.SetAimPosition(new Vector3(target.X, 0f, target.Z));
        _restLeft -= Time.DeltaTime;
        if (_restLeft > 0f) return;
        if (_toy.GoTo(target, target, Quaternion.Identity, hopDuration, 0f) < 0f) return;
        _next = (_next + 1) % points.Length;
        _restLeft = restSeconds;
    }
}
