using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Quillon;

/// <summary>Registers the input snapshot and refreshes it from the engine's pointer every frame.</summary>
public sealed class EasyInputSetup : ModuleSetupBase
{
    EasyInput? input;
    bool prevPositionAvailable;
    Vector3 prevPosition;
    bool wasPressed;
    // The press in progress comes from the keys or the pad, not the pointer.
    bool virtualPress;

    public EasyInput? Input => input;

    public override bool AreAllRequiredModulesReady() => true;

    public override void Initialization()
    {
        input = new EasyInput();
        Modules.Register<InputInterface>(input);
    }

    protected override void OnFrame()
    {
        if (input == null) return;
        if (GamePause.Paused)
        {
            // Nothing reaches the game while it is paused; a press in progress carries on when it resumes.
            input.SetTouch(false, false, false);
            input.SetDeltas(0, 0);
            return;
        }
        // Only a press that starts on the interface is kept from the game, so the interface is hit-tested
        // only on the frame a press starts (a hit test lays the whole interface out again).
        if (!virtualPress)
        {
            var down = Pointer.Down;
            bool pointerActive = down || wasPressed || Pointer.Up;
            if (pointerActive || input.Devices == null)
            {
                var overUI = down && PointerOverUI.IsPointerOverUIElement();
                Refresh(down, Pointer.Held, Pointer.Up, Pointer.Position, overUI);
                return;
            }
        }
        // No pointer press: the keys or the pad may press instead, from the middle of the screen.
        if (input.Devices == null) return;
        bool held = input.Devices.Sample(Time.UnscaledDeltaTime, out var drag);
        var centre = Pointer.ScreenSize / 2f;
        bool vDown = held && !virtualPress, vUp = !held && virtualPress;
        if (!held && !virtualPress) { Refresh(false, false, false, Pointer.Position, false); return; }
        virtualPress = held;
        Refresh(vDown, held, vUp, centre + drag, false);
        // The drag is measured from the middle, also when it already moved in the press's first frame.
        if (vDown) input.SetFirstTouch(centre);
    }

    /// <summary>One refresh from a pointer sample (held is also true in the frame it went down).</summary>
    internal void Refresh(bool down, bool held, bool up, Vector2 p, bool overUI)
    {
        var inp = input!;
        if (down) prevPositionAvailable = false;
        var touchedNow = down && !overUI;
        wasPressed |= touchedNow;
        if (touchedNow) inp.SetFirstTouch(p);
        var touchingNow = wasPressed && held;
        if (touchingNow) inp.SetCurrentTouch(p);
        var releasedNow = false;
        // A press that ended while the game was paused ends now.
        if (wasPressed && !held && !down) up = true;
        if (up)
        {
            inp.SetFirstTouch(Vector2.Zero);
            inp.SetCurrentTouch(Vector2.Zero);
            releasedNow = wasPressed;
            wasPressed = false;
        }
        inp.SetTouch(touchedNow, touchingNow, releasedNow);
        var pos = new Vector3(p, 0);
        if (touchingNow && prevPositionAvailable)
        {
            var d = pos - prevPosition;
            var s = EasyInput.ShorterScreenSide();
            if (s > 0) inp.SetDeltas(d.X / s, d.Y / s);
            else inp.SetDeltas(0, 0);
        }
        else inp.SetDeltas(0, 0);
        prevPosition = pos;
        prevPositionAvailable = true;
    }
}
