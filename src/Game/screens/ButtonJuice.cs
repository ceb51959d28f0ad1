using System.Numerics;
using Slingtown.Engine;

/// <summary>Hover and press feedback for a button: it grows a little under the pointer and dips when pressed, on real time.</summary>
public sealed class ButtonJuice : Component
{
    public float hoverScale = 1.05f;
    public float pressScale = 0.94f;
    /// <summary>How fast the scale follows, per second.</summary>
    public float speed = 18f;

    Button? _button;
    float _scale = 1f;

    protected override void OnStart() => _button = GetComponent<Button>();

    protected override void OnFrame()
    {
        if (!_button.Alive()) return;
        var target = _button.State switch
        {
            ButtonState.Highlighted => hoverScale,
            ButtonState.Pressed => pressScale,
            _ => 1f,
        };
        if (MathF.Abs(_scale - target) < 1e-4f && Transform.LocalScale.X == _scale) return;
        _scale += (target - _scale) * MathF.Min(1f, speed * Time.UnscaledDeltaTime);
        if (MathF.Abs(_scale - target) < 1e-3f) _scale = target;
        Transform.LocalScale = new Vector3(_scale, _scale, 1f);
    }

    protected override void OnDeactivate()
    {
        _scale = 1f;
        Transform.LocalScale = Vector3.One;
    }
}
