using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>
/// A level from a track: a press or drag on the button of its object sets the value where the pointer is, in
/// steps of <see cref="step"/>; the fill, the knob and the label show it. Volumes run from 0 to 100 %,
/// sensitivities from 50 to 200 %.
/// </summary>
public sealed class SettingSlider : Component, AutoInitializableInterface
{
    public eSlider slider;
    /// <summary>The track the pointer is read against; its width is the slider's range.</summary>
    public SceneObject? track;
    public Image? fill;
    public SceneObject? knob;
    public Text? valueLabel;
    public int step = 5;
    Button? _button;
    bool initialized;
    int _shown = int.MinValue;

    public int Min => slider is eSlider.AimSensitivity or eSlider.PullSensitivity ? PlayerSettings.MinSensitivity : 0;
    public int Max => slider is eSlider.AimSensitivity or eSlider.PullSensitivity ? PlayerSettings.MaxSensitivity : 100;

    public void Initialize()
    {
        if (initialized) return;
        initialized = true;
        _button = GetComponent<Button>();
        if (_button == null) Log.Error(this + " has no button on its object.");
        // Pressed from the keys or a pad (Enter or A on the focus ring): a step up, round to the bottom after the top.
        // A mouse click has set the value where it pressed already.
        _button?.OnClick.AddListener(() => { if (!Pointer.Up) Value = Value >= Max ? Min : Snap(Value + KeyStep); });
        Show();
    }

    /// <summary>The setting as its service has it now.</summary>
    public int Value
    {
        get
        {
            var s = Modules.Get<PlayerSettings>();
            return slider switch
            {
                eSlider.MusicVolume => PlayerSettings.MusicVolume,
                eSlider.SfxVolume => PlayerSettings.SfxVolume,
                eSlider.AimSensitivity => s?.AimSensitivity ?? 100,
                eSlider.PullSensitivity => s?.PullSensitivity ?? 100,
                _ => 0,
            };
        }
        set
        {
            var v = Math.Clamp(value, Min, Max);
            var s = Modules.Get<PlayerSettings>();
            switch (slider)
            {
                case eSlider.MusicVolume: PlayerSettings.MusicVolume = v; break;
                case eSlider.SfxVolume: PlayerSettings.SfxVolume = v; break;
                case eSlider.AimSensitivity: if (s != null) s.AimSensitivity = v; break;
                case eSlider.PullSensitivity: if (s != null) s.PullSensitivity = v; break;
            }
            Show();
        }
    }

    /// <summary>The step of a press from the keys or a pad: a tenth of the range.</summary>
    int KeyStep => Math.Max(step, (Max - Min) / 10);

    /// <summary>One step up or down (the keys and the pad's left and right).</summary>
    public void Step(int direction) => Value = Snap(Value + Math.Sign(direction) * step);

    int Snap(int v) => step > 1 ? (int)MathF.Round(v / (float)step) * step : v;

    protected override void OnFrame()
    {
        if (_button == null || _button.State != ButtonState.Pressed || track == null) return;
        var r = track.GetComponent<RectTransform>()!.ScreenRect;
        if (r.Width <= 0) return;
        var t = Math.Clamp((Pointer.Position.X - r.X) / r.Width, 0f, 1f);
        var v = Snap((int)MathF.Round(Min + t * (Max - Min)));
        if (v != Value) Value = v;
    }

    void Show()
    {
        var v = Value;
        if (v == _shown) return;
        _shown = v;
        var t = Max > Min ? (v - Min) / (float)(Max - Min) : 0f;
        if (fill != null) fill.FillAmount = t;
        if (knob != null && track != null)
        {
            var krt = knob.GetComponent<RectTransform>()!;
            var w = track.GetComponent<RectTransform>()!.sizeDelta.X;
            krt.anchoredPosition = new System.Numerics.Vector2(-w / 2 + t * w, krt.anchoredPosition.Y);
        }
        if (valueLabel != null) valueLabel.text = v + " %";
    }
}
