/*
 * Tests the haptic module from two sides. Where the calls themselves matter, a Haptic is built by
 * hand around a recording plugin and the recorded names are compared. Where the visible effect
 * matters, HapticSetup is booted and ViewShake.Offset is read after each stepped frame. The
 * enabled setting is read from storage when a Haptic is created, and again when something is
 * stored under the bare settings key. Log lines from SetEnabled show how often that happened.
 */
using System.Numerics;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;
using static Slingtown.TestSupport.HeadlessTestHost;
using static Slingtown.TestSupport.ServicesTestHost;

namespace Slingtown.Toolkit.Tests;

/// <summary>Counts what reaches the device.</summary>
public sealed class RecordingHapticPlugin : HapticPlugin
{
    /// <summary>
    /// Kept in call order, so comparing it with Kinds checks order, count and names together.
    /// </summary>
    public readonly List<string> Calls = new();
    public void Warning() => Calls.Add("Warning");
    public void Failure() => Calls.Add("Failure");
    public void Success() => Calls.Add("Success");
    public void Light() => Calls.Add("Light");
    public void Medium() => Calls.Add("Medium");
    public void Heavy() => Calls.Add("Heavy");
    public void Selection() => Calls.Add("Selection");
}

/// <summary>Pulses heavy on its first contact, as an exploding car does.</summary>
internal sealed class HeavyOnContact : Component
{
    public int hits;
    /// <summary>
    /// The hit is counted before the pulse, so it shows even if Heavy throws. Modules.Haptic must
    /// already be set up when the contact arrives.
    /// </summary>
    protected override void OnContact(Contact contact) { hits++; Modules.Haptic!.Heavy(); }
}

public class HapticTests
{
    /// <summary>
    /// Must list the kinds in the same order as PulseAll calls them, since the assertions compare
    /// whole sequences.
    /// </summary>
    static readonly string[] Kinds = { "Warning", "Failure", "Success", "Light", "Medium", "Heavy", "Selection" };

    static void PulseAll(HapticInterface h)
    {
        h.Warning(); h.Failure(); h.Success(); h.Light(); h.Medium(); h.Heavy(); h.Selection();
    }

    /// <summary>
    /// Filters by prefix, so other information in the log does not disturb the comparison. A
    /// repeated or missing line makes it fail.
    /// </summary>
    static IEnumerable<string> EnabledLines(LogCapture log) => log.Infos.Where(l => l.StartsWith("Haptic.SetEnabled: "));

    [Fact]
    public void Fresh_install_is_enabled_and_every_kind_reaches_the_device_once()
    {
        using var h = new ServicesTestHost();
        h.Boot(r => AddSetup<HapticSetup>(r, "Haptic"));
        Assert.NotNull(Modules.Haptic);
        Assert.True(Modules.Haptic!.Enabled);
        // Checked before the second Haptic is built below, because creating one also logs a
        // SetEnabled line.
        Assert.Equal(new[] { "Haptic.SetEnabled: True" }, EnabledLines(h.Log));

        var plugin = new RecordingHapticPlugin();
        var haptic = new Haptic(plugin);
        PulseAll(haptic);
        Assert.Equal(Kinds, plugin.Calls);
    }

    [Fact]
    public void Stored_off_before_start_up_drops_every_pulse()
    {
        using var h = new ServicesTestHost();
        // Boots without HapticSetup, so the only Haptic is the one built below. The setting must
        // be stored before that, since the constructor reads it.
        h.Boot();
        Stored.SetValue(StorageIds.Settings_, Haptic.HapticSettingsSaveId, false);
        var plugin = new RecordingHapticPlugin();
        var haptic = new Haptic(plugin);
        PulseAll(haptic);
        Assert.Empty(plugin.Calls);
        Assert.False(haptic.Enabled);
        Assert.Equal(new[] { "Haptic.SetEnabled: False" }, EnabledLines(h.Log));
    }

    [Fact]
    public void Writing_Enabled_lasts_until_restart_and_is_not_stored()
    {
        using var h = new ServicesTestHost();
        h.Boot();
        Stored.SetValue(StorageIds.Settings_, Haptic.HapticSettingsSaveId, false);
        var plugin = new RecordingHapticPlugin();
        var haptic = new Haptic(plugin);
        // Overrides the stored "off" in this instance only; storage still holds false.
        haptic.Enabled = true;
        Assert.True(haptic.Enabled);
        PulseAll(haptic);
        Assert.Equal(Kinds, plugin.Calls);
        haptic.Enabled = false;
        PulseAll(haptic);
        // Still the seven calls from the first PulseAll: the second round was dropped after
        // switching off.
        Assert.Equal(7, plugin.Calls.Count);
        Assert.False(haptic.Enabled);

        // The stored "off" was never overwritten, so it applies again after a restart.
        h.Restart();
        h.Boot(r => AddSetup<HapticSetup>(r, "Haptic"));
        Assert.False(Modules.Haptic!.Enabled);
    }

    [Fact]
    public void Only_the_bare_settings_key_makes_it_read_the_setting_again()
    {
        using var h = new ServicesTestHost();
        h.Boot(r => AddSetup<HapticSetup>(r, "Haptic"));
        var haptic = Modules.Haptic!;

        // The stored flag alone is not listened to...
        Stored.SetValue(StorageIds.Settings_, Haptic.HapticSettingsSaveId, false);
        // Still on although storage now says off, because writing the flag does not trigger a
        // read.
        Assert.True(haptic.Enabled);
        // ...anything stored under the bare key is, and re-reads it.
        Stored.SetValue(StorageIds.Settings_, 1);
        // The number stored under the bare key does not decide the outcome: 1 leads to off here
        // and 2 to on below, each following the stored flag.
        Assert.False(haptic.Enabled);
        Stored.SetValue(StorageIds.Settings_, Haptic.HapticSettingsSaveId, true);
        Stored.SetValue(StorageIds.Settings_, 2);
        Assert.True(haptic.Enabled);
        // One line from start-up and one for each bare-key write. The two writes of the flag alone
        // add none.
        Assert.Equal(new[] { "Haptic.SetEnabled: True", "Haptic.SetEnabled: False", "Haptic.SetEnabled: True" }, EnabledLines(h.Log));
    }

    [Fact]
    public void Impacts_shake_the_drawn_view_but_never_the_camera()
    {
        using var h = new ServicesTestHost();
        h.Boot(r => AddSetup<HapticSetup>(r, "Haptic"));
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0, 9, -16);
        camera.AddComponent<Camera>();
        var haptic = Modules.Haptic!;

        haptic.Heavy();
        var seen = new List<Vector3>();
        // Collects the offset after each frame, so the peak and the upper limit can be judged over
        // the whole shake instead of at one chosen moment.
        for (int i = 0; i < 30; i++) { h.Step(); seen.Add(ViewShake.Offset); }
        Assert.Contains(seen, o => o.Length() > 0.05f);
        Assert.All(seen, o => Assert.True(o.Length() <= HapticDesktopPlugin.HeavyAmplitude * 1.5f));
        Assert.Equal(Vector3.Zero, ViewShake.Offset); // 0.35 s is over after 30 frames
        Assert.Equal(new Vector3(0, 9, -16), camera.Transform.Position);

        // The first shake has ended by now, so a non-zero offset can only come from this pulse.
        haptic.Medium();
        h.Step(2);
        Assert.NotEqual(Vector3.Zero, ViewShake.Offset);
        h.Step(30);
        Assert.Equal(Vector3.Zero, ViewShake.Offset);
    }

    [Theory]
    [InlineData("Warning")]
    [InlineData("Failure")]
    [InlineData("Success")]
    [InlineData("Light")]
    [InlineData("Selection")]
    [InlineData("Heavy-off")]
    public void Subtle_kinds_and_a_switched_off_setting_show_nothing(string kind)
    {
        using var h = new ServicesTestHost();
        h.Boot(r => AddSetup<HapticSetup>(r, "Haptic"));
        var haptic = Modules.Haptic!;
        if (kind == "Heavy-off")
        {
            Stored.SetValue(StorageIds.Settings_, Haptic.HapticSettingsSaveId, false);
            // The module is already running, so the flag stored above takes effect only after this
            // write under the bare key.
            Stored.SetValue(StorageIds.Settings_, 0);
            kind = "Heavy";
        }
        // The row's text is used as a method name on HapticInterface. "Heavy-off" is not one,
        // which is why it is replaced by "Heavy" above once the setting is off.
        typeof(HapticInterface).GetMethod(kind)!.Invoke(haptic, null);
        // Checked on each frame, since a short shake could be over by the tenth.
        for (int i = 0; i < 10; i++) { h.Step(); Assert.Equal(Vector3.Zero, ViewShake.Offset); }
        Assert.Empty(h.Log.Errors);
    }

    [Fact]
    public void Shake_runs_on_real_time_while_the_game_clock_is_stopped()
    {
        using var h = new ServicesTestHost();
        h.Boot(r => AddSetup<HapticSetup>(r, "Haptic"));
        // Stops game time while stepped frames still advance real time. A shake timed by the game
        // clock would neither move nor end here.
        Time.TimeScale = 0;
        Modules.Haptic!.Heavy();
        h.Step(3);
        Assert.NotEqual(Vector3.Zero, ViewShake.Offset);
        h.Step(30);
        Assert.Equal(Vector3.Zero, ViewShake.Offset);
    }

    [Fact]
    public void A_first_impact_pulsed_from_a_contact_callback_shakes_without_failing()
    {
        // Nothing pulses before the ball lands, so the first impact of this run starts inside the
        // contact callback.
        using var h = new ServicesTestHost();
        h.Boot(r => AddSetup<HapticSetup>(r, "Haptic"));
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
        var ball = new SceneObject("ball");
        // The ground's top is at y = 0 and the ball's lowest point at 0.6 − 0.5 = 0.1, so it has a
        // short fall before contact.
        ball.Transform.Position = new Vector3(0, 0.6f, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        ball.AddComponent<Rigidbody>();
        var probe = ball.AddComponent<HeavyOnContact>();

        var shaken = false;
        // Stops at the first visible shake, so the single expected hit covers only the frames up
        // to then.
        for (int i = 0; i < 30 && !shaken; i++) { h.Step(); shaken = ViewShake.Offset != Vector3.Zero; }
        Assert.Equal(1, probe.hits);
        Assert.True(shaken);
    }
}
