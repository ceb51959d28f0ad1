using System.Numerics;

namespace Slingtown.Engine.UI;

/// <summary>
/// Runs the screen interface. At the start of each frame (after the pointer is sampled; attach it after
/// <see cref="PointerInput"/>) it lays out every canvas for the screen size and turns the pointer into button
/// presses and clicks, so click listeners run before physics and the frame's updates. At the end of the frame
/// it lays out again, so changes made during the frame are drawn, and it draws after the 3D pass.
/// </summary>
public sealed class UiSystem : EngineSubsystem
{
    readonly List<Canvas> _canvases = new();
    readonly List<Graphic> _drawList = new();
    readonly List<Button> _buttons = new();
    readonly List<Canvas> _roots = new();
    readonly UiRenderer? _renderer;
    Button? _pressed;

    UiSystem(bool windowed) { if (windowed) _renderer = new UiRenderer(); }

    /// <summary>Adds the screen interface to a runtime and registers the sprite and font loaders.</summary>
    public static UiSystem AttachTo(EngineRuntime runtime, bool windowed)
    {
        var sys = runtime.AddSubsystem(new UiSystem(windowed));
        runtime.Content.RegisterLoader((abs, _) => File.Exists(abs + ".png") ? Sprite.Load(abs + ".png") : throw new FileNotFoundException($"no {Path.GetFileName(abs)}.png"));
        runtime.Content.RegisterLoader((abs, _) => Font.Load(File.Exists(abs + ".otf") && !File.Exists(abs + ".ttf") ? abs + ".otf" : abs + ".ttf"));
        return sys;
    }

    /// <summary>The button the current press started on, if any.</summary>
    public Button? PressedButton => _pressed.Alive() ? _pressed : null;

    protected internal override void OnComponentAdded(Component c)
    {
        if (c is Canvas canvas) _canvases.Add(canvas);
    }

    protected internal override void OnComponentDestroyed(Component c)
    {
        if (c is Canvas canvas) _canvases.Remove(canvas);
        if (c == _pressed) _pressed = null;
        if (c == _focused) _focused = null;
    }

    protected internal override void OnFrameBegin()
    {
        Layout();
        HandlePointer();
        HandleFocus();
    }

    /// <summary>
    /// Off in a run that draws nothing (the headless game): the end-of-frame layout is only there so the
    /// frame's changes are drawn, and the next frame's first layout does the same work from the same state
    /// before anything reads it.
    /// </summary>
    public bool LayoutAtFrameEnd { get; set; } = true;

    protected internal override void OnFrameEnd()
    {
        if (LayoutAtFrameEnd) Layout();
    }

    protected internal override void OnRender()
    {
        if (_renderer == null) return;
        _renderer.Begin(Screen.Size);
        foreach (var g in _drawList)
            if (!g.IsDestroyed && g.IsActiveAndEnabled) _renderer.Draw(g, Runtime.Content);
        if (FocusRingShown && _focused!.Target is { } target)
            _renderer.DrawFocusRing(target.RectTransform.ScreenRect, target.GetComponentInParent<Canvas>() is { } c ? c.ScaleFor(Screen.Size) : 1f, focusRingColor);
        _renderer.End();
    }

    // ---------- layout ----------

    /// <summary>Root canvases in draw order: by sort order, then creation order.</summary>
    List<Canvas> RootCanvases()
    {
        var roots = _roots;
        roots.Clear();
        foreach (var c in _canvases)
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled || c.SceneObject.Scene == null) continue;
            if (c.SceneObject.Parent?.GetComponentInParent<Canvas>() != null) continue; // a nested canvas is laid out as an element
            roots.Add(c);
        }
        if (roots.Count > 1 && MixedSortOrders(roots))
        {
            // Insertion sort in place: stable (creation order within a sort order) and no garbage; a handful of canvases.
            for (int i = 1; i < roots.Count; i++)
            {
                var c = roots[i];
                int j = i - 1;
                while (j >= 0 && roots[j].sortOrder > c.sortOrder) { roots[j + 1] = roots[j]; j--; }
                roots[j + 1] = c;
            }
        }
        return roots;
    }

    // A loop, not a lambda: a lambda over the list would cost an allocation every layout (twice a frame).
    static bool MixedSortOrders(List<Canvas> roots)
    {
        for (int i = 1; i < roots.Count; i++) if (roots[i].sortOrder != roots[0].sortOrder) return true;
        return false;
    }

    /// <summary>Lays out every canvas and rebuilds the draw order and the button list.</summary>
    internal void Layout()
    {
        _drawList.Clear();
        _buttons.Clear();
        var screen = Screen.Size;
        foreach (var canvas in RootCanvases())
        {
            var rt = canvas.RectTransform;
            rt.LayoutAsScreen(screen, canvas.ScaleFor(screen));
            Visit(canvas.SceneObject, rt);
        }
    }

    void Visit(SceneObject o, RectTransform rt)
    {
        if (o.Layer == 0) o.Layer = ScreenInterface.UiLayer;
        // A hidden panel (the pause menu, the loading screen) is neither drawn nor hit, nor is anything under
        // it: it is laid out when it shows, before it is drawn. Walking it twice or three times a frame was
        // most of the interface's cost.
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is Graphic g) _drawList.Add(g);
            else if (c is Button b) _buttons.Add(b);
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            var crt = ScreenInterface.RectTransformOf(child);
            crt.Layout(rt.Rect);
            Visit(child, crt);
        }
    }

    // ---------- hit test and buttons ----------

    internal void HitTest(Vector2 p, List<UiHit> results)
    {
        Layout();
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var g = _drawList[i];
            if (!g.raycastTarget || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            if (g.RectTransform.ContainsScreenPoint(p)) results.Add(new UiHit(g, g.SceneObject, g.SceneObject.Layer));
        }
    }

    Graphic? TopMost(Vector2 p)
    {
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var g = _drawList[i];
            if (g.raycastTarget && !g.IsDestroyed && g.IsActiveAndEnabled && g.RectTransform.ContainsScreenPoint(p)) return g;
        }
        return null;
    }

    /// <summary>The button a hit belongs to: the nearest one on the hit object or above it.</summary>
    static Button? ButtonOf(Graphic? g)
    {
        for (var o = g?.SceneObject; o != null; o = o.Parent)
            if (o.GetComponent<Button>() is { } b) return b.IsActiveAndEnabled ? b : null;
        return null;
    }

    void HandlePointer()
    {
        var p = Pointer.Current;
        var over = ButtonOf(TopMost(p.Position));
        if (p.Down) _pressed = over is { IsInteractable: true } ? over : null;

        Button? clicked = null;
        if (p.Up)
        {
            if (_pressed.Alive() && _pressed == over && _pressed.IsInteractable) clicked = _pressed;
            _pressed = null;
        }
        else if (!p.Held) _pressed = null; // the press ended unseen (a source switch)

        foreach (var b in _buttons)
        {
            ButtonState s;
            if (!b.interactable) s = ButtonState.Disabled;
            else if (b == _pressed) s = over == b ? ButtonState.Pressed : ButtonState.Normal;
            else if (b == over && !p.Held) s = ButtonState.Highlighted;
            else s = ButtonState.Normal;
            b.SetState(s);
        }
        clicked?.OnClick.Invoke();
    }

    // ---------- keys and pad: focus ----------

    /// <summary>
    /// The panel whose buttons the keys and the pad walk (Tab, arrows or D-pad to move, Enter or A to press);
    /// none: the keys and pad are the game's. The game sets it to the menu or window in front.
    /// </summary>
    public SceneObject? FocusRoot
    {
        get => _focusRoot.Alive() ? _focusRoot : null;
        set
        {
            if (value == _focusRoot) return;
            _focusRoot = value;
            _focused = null;
        }
    }

    public Color focusRingColor = new(1f, 0.83f, 0.25f);

    /// <summary>The button the keys and pad are on (none without a focus root).</summary>
    public Button? Focused => FocusRoot != null && _focused.Alive() && _focused.IsInteractable ? _focused : null;

    /// <summary>The ring shows once the keys or a pad moved in the menu, and goes when the mouse is used.</summary>
    public bool FocusRingShown => _ringShown && Focused != null;

    SceneObject? _focusRoot;
    Button? _focused;
    bool _ringShown;
    readonly List<Button> _candidates = new();

    /// <summary>Puts the focus on a button (under the focus root) and shows the ring.</summary>
    public void Focus(Button? b)
    {
        _focused = b;
        _ringShown = b != null;
    }

    void HandleFocus()
    {
        var root = FocusRoot;
        if (Pointer.Down || Pointer.Delta != Vector2.Zero) _ringShown = false;
        if (Keyboard.AnyPressed || Gamepad.Pressed(PadButton.A) || Gamepad.Pressed(PadButton.Start) || Gamepad.Pressed(PadButton.B)) _ringShown = true;
        if (root == null) return;
        _candidates.Clear();
        foreach (var b in _buttons)
            if (b.IsInteractable && IsUnder(b.SceneObject, root)) _candidates.Add(b);
        if (_candidates.Count == 0) return;
        int at = _focused.Alive() ? _candidates.IndexOf(_focused) : -1;
        if (at < 0) { at = 0; _focused = _candidates[0]; }

        bool back = (Keyboard.Pressed(Key.Tab) && Keyboard.ShiftHeld) || Keyboard.Pressed(Key.Up) || Keyboard.Pressed(Key.Left)
            || Gamepad.Pressed(PadButton.DpadUp) || Gamepad.Pressed(PadButton.DpadLeft);
        bool next = (Keyboard.Pressed(Key.Tab) && !Keyboard.ShiftHeld) || Keyboard.Pressed(Key.Down) || Keyboard.Pressed(Key.Right)
            || Gamepad.Pressed(PadButton.DpadDown) || Gamepad.Pressed(PadButton.DpadRight);
        bool press = (Keyboard.Pressed(Key.Enter) && !Keyboard.AltHeld) || Gamepad.Pressed(PadButton.A);
        if (back || next)
        {
            _ringShown = true;
            at = (at + (next ? 1 : -1) + _candidates.Count) % _candidates.Count;
            _focused = _candidates[at];
            return;
        }
        if (press && _ringShown)
        {
            PressTakenFrame = Runtime.Clock.FrameCount;
            _candidates[at].OnClick.Invoke();
        }
    }

    /// <summary>The frame in which Enter or A pressed a focused button: that press is not also the game's.</summary>
    public long PressTakenFrame { get; private set; } = -1;

    static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var x = o; x != null; x = x.Parent) if (x == root) return true;
        return false;
    }

    public override void Dispose() => _renderer?.Dispose();
}
