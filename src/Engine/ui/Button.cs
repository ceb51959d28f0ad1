namespace Slingtown.Engine.UI;

/// <summary>
/// Raises <see cref="OnClick"/> when the pointer goes down and comes up again over it (over its own graphic
/// or any child graphic that is not itself on another button). Released elsewhere, nothing happens.
/// Its target graphic is tinted by state.
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;
    /// <summary>The graphic tinted by state; the graphic on the same object when left empty.</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    public ClickEvent OnClick { get; } = new();

    public ButtonState State { get; internal set; }

    /// <summary>Interactable, active and enabled: able to take a press.</summary>
    public bool IsInteractable => interactable && IsActiveAndEnabled;

    internal Graphic? Target => targetGraphic.Alive() ? targetGraphic : GetComponent<Graphic>();

    internal void SetState(ButtonState s)
    {
        State = s;
        if (Target is { } g)
            g.Tint = s switch
            {
                ButtonState.Highlighted => highlightedColor,
                ButtonState.Pressed => pressedColor,
                ButtonState.Disabled => disabledColor,
                _ => normalColor,
            };
    }
}
