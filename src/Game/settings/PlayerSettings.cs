using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;
using Slingtown.Engine.Rendering;
using Slingtown.Engine.UI;

/// <summary>
/// The player's settings beyond the sound switches: volume levels, aim sensitivity and inversion, graphics
/// quality, text size, colours, reduced motion and language. Each is kept under <c>Settings_</c> with its own
/// sub-identifier and only written when the player changes it, so a save from before these settings loads as it
/// was. Reads everything once as the game starts and applies each change at once. The window's size and full
/// screen are the window's own (kept beside the saves by the window host).
/// </summary>
public sealed class PlayerSettings : Component, AutoInitializableInterface, AutoRegisterModule
{
    public const string AimSensitivitySaveId = "AimSensitivity";
    public const string PullSensitivitySaveId = "PullSensitivity";
    public const string InvertAimSaveId = "InvertAim";
    public const string InvertSteeringSaveId = "InvertSteering";
    public const string GraphicsQualitySaveId = "GraphicsQuality";
    public const string TextSizeSaveId = "TextSize";
    public const string ColourVisionSaveId = "ColourVision";
    public const string ReducedMotionSaveId = "ReducedMotion";
    public const string LanguageSaveId = "Language";

    /// <summary>The text sizes on offer, in percent.</summary>
    public static readonly int[] TextSizes = { 100, 125, 150 };
    /// <summary>The window sizes on offer.</summary>
    public static readonly (int w, int h)[] WindowSizes = { (960, 540), (1280, 720), (1600, 900), (1920, 1080) };
    /// <summary>Sensitivities run from half to twice the designed drag, in percent.</summary>
    public const int MinSensitivity = 50, MaxSensitivity = 200;

    /// <summary>The overlay's walls of what earlier shots hit (outer faces, then broken faces) in the red–green colour
    /// set: blue, where the standard set's orange sits among red and green houses.</summary>
    public Color overlayRedGreen = new(0.24f, 0.55f, 1f);
    public Color overlayInnerRedGreen = new(0.12f, 0.28f, 0.62f);
    Color[]? _overlayStandard;
    bool initialized;

    public void Initialize()
    {
        if (initialized) return;
        initialized = true;
        ApplyAll();
    }

    /// <summary>Every stored setting on the services it steers (at the start, and in tests after a change by hand).</summary>
    public void ApplyAll()
    {
        ApplyAim();
        InterfaceSize.TextScale = TextSize / 100f;
        // Only a quality the player chose: until then the renderer keeps its own defaults (which a measuring run may set).
        if (Read(GraphicsQualitySaveId, -1) >= 0) GraphicsSettings.Quality = Quality;
        ApplyColours();
        Texts.Use(Language);
        Log.Info(Describe());
    }

    /// <summary>The settings in force, as one log line.</summary>
    public string Describe()
    {
        var audio = Modules.Audio;
        var b = new System.Text.StringBuilder("Settings: music ");
        b.Append(MusicVolume).Append(" %").Append(audio is { MusicEnabled: false } ? " (muted)" : "");
        b.Append(", sound effects ").Append(SfxVolume).Append(" %").Append(audio is { SfxEnabled: false } ? " (muted)" : "");
        b.Append(", aim ").Append(AimSensitivity).Append(" %, pull ").Append(PullSensitivity).Append(" %");
        if (InvertAim) b.Append(", aim inverted");
        if (InvertSteering) b.Append(", steering inverted");
        b.Append(", quality ").Append(Quality).Append(", text ").Append(TextSize).Append(" %, colours ").Append(ColourVision);
        if (ReducedMotion) b.Append(", reduced motion");
        b.Append(", language ").Append(Texts.Language);
        return b.ToString();
    }

    static StorageInterface? Storage => Modules.Storage;
    static T Read<T>(string id, T fallback) => Storage is { } s ? s.GetValue(StorageIds.Settings_, id, fallback) : fallback;
    static void Write<T>(string id, T value) => Storage?.SetValue(StorageIds.Settings_, id, value);

    // ---------- volumes ----------

    public static int MusicVolume
    {
        get => Percent(Modules.Audio?.MusicVolume ?? 1f);
        set { if (Modules.Audio is { } a) a.MusicVolume = Math.Clamp(value, 0, 100) / 100f; }
    }

    public static int SfxVolume
    {
        get => Percent(Modules.Audio?.SfxVolume ?? 1f);
        set { if (Modules.Audio is { } a) a.SfxVolume = Math.Clamp(value, 0, 100) / 100f; }
    }

    static int Percent(float level) => (int)MathF.Round(level * 100f);

    // ---------- aim ----------

    public int AimSensitivity
    {
        get => Math.Clamp(Read(AimSensitivitySaveId, 100), MinSensitivity, MaxSensitivity);
        set { Write(AimSensitivitySaveId, Math.Clamp(value, MinSensitivity, MaxSensitivity)); ApplyAim(); }
    }

    public int PullSensitivity
    {
        get => Math.Clamp(Read(PullSensitivitySaveId, 100), MinSensitivity, MaxSensitivity);
        set { Write(PullSensitivitySaveId, Math.Clamp(value, MinSensitivity, MaxSensitivity)); ApplyAim(); }
    }

    public bool InvertAim
    {
        get => Read(InvertAimSaveId, false);
        set { Write(InvertAimSaveId, value); ApplyAim(); }
    }

    public bool InvertSteering
    {
        get => Read(InvertSteeringSaveId, false);
        set { Write(InvertSteeringSaveId, value); ApplyAim(); }
    }

    void ApplyAim()
    {
        if (Modules.Get<GameController>() is not { } gc) return;
        gc.aim.sidewaysSensitivity = AimSensitivity / 100f;
        gc.aim.pullSensitivity = PullSensitivity / 100f;
        gc.aim.invertAim = InvertAim;
        gc.invertBoostSteering = InvertSteering;
    }

    // ---------- display ----------

    /// <summary>
    /// What a fresh game starts with: the designed look (High) where a GPU draws, Low where the frames are drawn in
    /// software, so the frame keeps up there by default. Either way the player may pick another.
    /// </summary>
    public static GraphicsQuality DefaultQuality => GraphicsSettings.Default;

    public GraphicsQuality Quality
    {
        get => (GraphicsQuality)Math.Clamp(Read(GraphicsQualitySaveId, (int)DefaultQuality), 0, 2);
        set { Write(GraphicsQualitySaveId, (int)value); GraphicsSettings.Quality = Quality; }
    }

    public int TextSize
    {
        get { var v = Read(TextSizeSaveId, 100); return Array.IndexOf(TextSizes, v) >= 0 ? v : 100; }
        set { Write(TextSizeSaveId, Array.IndexOf(TextSizes, value) >= 0 ? value : 100); InterfaceSize.TextScale = TextSize / 100f; }
    }

    public eColourVision ColourVision
    {
        get => (eColourVision)Math.Clamp(Read(ColourVisionSaveId, 0), 0, 1);
        set { Write(ColourVisionSaveId, (int)value); ApplyColours(); }
    }

    /// <summary>No screen shake, no slow motion on a hit, softer flashes.</summary>
    public bool ReducedMotion
    {
        get => Read(ReducedMotionSaveId, false);
        set { Write(ReducedMotionSaveId, value); ApplyColours(); }
    }

    // Kept here for the effects that ask every frame: a storage read parses text.
    bool _reducedMotion;
    eColourVision _colourVision;

    /// <summary>Reduced motion as the effects read it: off when there is no settings object (tests, tools).</summary>
    public static bool MotionReduced => Modules.Get<PlayerSettings>()?._reducedMotion ?? false;

    /// <summary>The colour set the path, the landing marker and the overlay draw in.</summary>
    public static eColourVision Colours => Modules.Get<PlayerSettings>()?._colourVision ?? eColourVision.Standard;

    void ApplyColours()
    {
        _reducedMotion = ReducedMotion;
        _colourVision = ColourVision;
        HapticShakeDriver.Suppressed = _reducedMotion;
        GraphicsSettings.SoftFlashes = _reducedMotion;
        if (_reducedMotion) Modules.Get<HitFeel>()?.Stop();
        ApplyOverlayColours();
        // Labels that name a colour ("Orange: already hit") follow the set.
        Texts.Refresh();
    }

    void ApplyOverlayColours()
    {
        if (Modules.Get<TacticalPreview>() is not { } tp || tp.tacticalMateials.Length == 0) return;
        var mats = tp.tacticalMateials;
        _overlayStandard ??= Array.ConvertAll(mats, m => m?.Color ?? Color.White);
        var redGreen = _colourVision == eColourVision.RedGreen;
        for (int i = 0; i < mats.Length && i < _overlayStandard.Length; i++)
            if (mats[i] != null) mats[i].Color = redGreen ? (i == 0 ? overlayRedGreen : overlayInnerRedGreen) : _overlayStandard[i];
    }

    // ---------- language ----------

    /// <summary>The language's code ("en", "de"); the command line's --language wins over the stored one.</summary>
    public string Language
    {
        get => Texts.Forced ?? Read(LanguageSaveId, Texts.DefaultLanguage);
        set { Write(LanguageSaveId, value); Texts.Forced = null; Texts.Use(value); }
    }
}
