/*
 * Changes settings through the widgets of the real settings page and checks the audio, aim,
 * graphics, text and motion values they steer. Menu, Settings and Widget look their objects up in
 * the running game on each use, so they work only while a GameSession is alive and, for widgets,
 * while the menu is loaded. Bucket reads both saved settings and language tables, since both are
 * flat JSON objects of strings. Other tests cover an older settings file, reduced motion, the
 * completeness of the language tables and the screens in two languages.
 */
using System.Text.Json;
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;
using Slingtown.Engine.Rendering;
using Slingtown.Engine.UI;

namespace Slingtown.EndToEnd.Tests;

/// <summary>The settings page in the real game: each setting reaches what it steers, and comes back after a restart.</summary>
public class SettingsTests
{
    /// <summary>
    /// Searched anew on each access, so it follows scene changes and a second session. The menu has
    /// to sit on a root object; without one, First throws.
    /// </summary>
    static PauseMenu Menu => EngineRuntime.Current.Scenes.LoadedScenes.SelectMany(sc => sc.RootObjects)
        .Select(o => o.GetComponent<PauseMenu>()).First(m => m != null)!;
    static PlayerSettings Settings => Modules.Get<PlayerSettings>()!;
    /// <summary>
    /// A row is found by the name of the widget's own object or of its parent, so both layouts
    /// work. Hidden widgets count too, and the first match wins.
    /// </summary>
    static T Widget<T>(string row) where T : Component =>
        Menu.settingsPage!.GetComponentsInChildren<T>(includeInactive: true).First(w => w.SceneObject.Name == row || w.SceneObject.Parent?.Name == row);
    static Dictionary<string, string> Bucket(string dir, string name) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(Path.Combine(dir, name)))!;

    /// <summary>
    /// The game is paused before the page opens, with frames stepped in between so that each change
    /// takes effect before a test touches the widgets.
    /// </summary>
    static void OpenSettings(GameSession s)
    {
        GamePause.Pause();
        s.Host.Step();
        Menu.ShowSettings();
        s.Host.Step(2);
    }

    static void Click(GameSession s, Button b)
    {
        // The layout is brought up to date first, because the press is aimed at the centre of the
        // button's rectangle on screen: x 100 and width 40 give 120.
        ScreenInterface.UpdateLayout();
        var r = b.GetComponent<Graphic>()!.RectTransform.ScreenRect;
        Pointer.Play(new PointerScript().Down(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2)).Wait(2).Up());
        // Four frames leave room for the press, the wait of two and the release, so the click is
        // over when the method returns.
        s.Host.Step(4);
    }

    [Fact]
    public void Every_setting_reaches_what_it_steers_and_survives_a_restart_of_the_game_and_of_its_process()
    {
        // One folder serves both sessions and the process at the end; it is all that carries the
        // settings from one to the next.
        var dir = GameProcess.TempDir();
        using (var s = new GameSession(dataDir: dir))
        {
            s.UntilAiming();
            OpenSettings(s);
            var audio = (Audio)Modules.Audio!;
            Widget<SettingSlider>("Music").Value = 40;
            Widget<SettingSlider>("Sound").Value = 70;
            // Enter on the focus ring steps a slider up by a tenth of its range; the mouse sets it where it presses.
            var sound = Widget<SettingSlider>("Sound");
            sound.GetComponent<Button>()!.OnClick.Invoke();
            Assert.Equal(80, sound.Value);
            // Back to 70, the value expected by the checks below, after the restart and in the
            // process's output.
            sound.Value = 70;
            Assert.Equal((0.4f, 0.7f), (audio.MusicVolume, audio.SfxVolume));
            var music = audio.Music.Single(m => m.Audio.Name == "music");
            // The slider scales the track's own volume and does not replace it: a track set to 0.5
            // should play at 0.2.
            Assert.Equal(music.Volume * 0.4f, music.Audio.volume, 4);
            // The mute button beside the level is the old switch: the level stays for when it is back.
            Click(s, Widget<SettingToggle>("Mute").GetComponent<Button>()!);
            Assert.False(audio.MusicEnabled);
            Assert.Equal(0f, music.Audio.volume);
            Assert.Equal(40, Widget<SettingSlider>("Music").Value);

            // Aim: the sideways drag for 10 degrees halves at twice the sensitivity and flips when inverted.
            var before = s.Gc.aim.DragFor(10f, 3f);
            Widget<SettingSlider>("AimSpeed").Value = 200;
            Widget<SettingSlider>("PullSpeed").Value = 150;
            Click(s, Widget<SettingToggle>("InvertAim").GetComponent<Button>()!);
            Click(s, Widget<SettingToggle>("InvertSteer").GetComponent<Button>()!);
            var after = s.Gc.aim.DragFor(10f, 3f);
            // Inverting adds the minus sign and 200 % halves the drag, so 30 becomes -15. The pull
            // at 150 % is only divided: 30 becomes 20.
            Assert.Equal(-before.X / 2, after.X, 2);
            Assert.Equal(before.Y / 1.5f, after.Y, 2);
            Assert.True(s.Gc.invertBoostSteering);

            // The choices step through their values with their arrows.
            var quality = Widget<SettingChoice>("Quality");
            quality.Select((int)GraphicsQuality.Medium);
            Assert.Equal(GraphicsQuality.Medium, GraphicsSettings.Quality);
            Assert.Equal(0.7f, GraphicsSettings.EffectsDensity);
            Assert.Equal(ShadowQuality.Low, RenderSettings.Shadows);
            quality.Select((int)GraphicsQuality.Low);
            Assert.Equal((ShadowQuality.Off, 0.4f), (RenderSettings.Shadows, GraphicsSettings.EffectsDensity));
            // Ends on Medium, the quality that the restarted game is expected to find.
            quality.Select((int)GraphicsQuality.Medium);
            // Two presses lead from the default of 100 % to 150 %.
            Click(s, Widget<SettingChoice>("TextSize").next!);
            Click(s, Widget<SettingChoice>("TextSize").next!);
            Assert.Equal(1.5f, InterfaceSize.TextScale);
            Assert.Equal("150 %", Widget<SettingChoice>("TextSize").valueLabel!.text);
            Click(s, Widget<SettingChoice>("Colours").next!);
            Assert.Equal(eColourVision.RedGreen, PlayerSettings.Colours);
            // The overlay's hit walls turn blue, and the hint that names their colour says so.
            Assert.Equal(Settings.overlayRedGreen, Modules.Get<TacticalPreview>()!.tacticalMateials[0].Color);
            // The hint is found by its text key, hidden or not, and refreshed by hand before its
            // words are read.
            var overlayHint = EngineRuntime.Current.Scenes.LoadedScenes.SelectMany(sc => sc.RootObjects)
                .SelectMany(o => o.GetComponentsInChildren<LocalText>(includeInactive: true)).First(t => t.key == "hint.overlay");
            overlayHint.Refresh();
            Assert.StartsWith("Blue:", overlayHint.GetComponent<Text>()!.text);
            // One switch, three effects: the setting itself, the suppressed haptics and shakes,
            // and the softer flashes.
            Click(s, Widget<SettingToggle>("Motion").GetComponent<Button>()!);
            Assert.True(PlayerSettings.MotionReduced);
            Assert.True(HapticShakeDriver.Suppressed);
            Assert.True(GraphicsSettings.SoftFlashes);

            // German: every keyed label of the page follows at once.
            var title = Menu.settingsPage!.GetComponentsInChildren<LocalText>(includeInactive: true).First(t => t.key == "settings.title").GetComponent<Text>()!;
            Assert.Equal("Settings", title.text);
            // Select takes an index, so the position of "de" in Texts.Languages() has to match the
            // order of the choice's values.
            Widget<SettingChoice>("Language").Select(Texts.Languages().ToList().IndexOf("de"));
            Assert.Equal("Einstellungen", title.text);
            Assert.Equal("Deutsch", Widget<SettingChoice>("Language").valueLabel!.text);
            // This widget was fetched before the language changed, so its label must have been
            // updated in place.
            Assert.Equal("Mittel", quality.valueLabel!.text);
            Assert.Empty(s.Log.Errors);
        }

        // The same folder in a new game: everything as it was left.
        using (var s = new GameSession(dataDir: dir))
        {
            s.UntilAiming();
            var audio = (Audio)Modules.Audio!;
            // The level and the mute switch are stored apart: music comes back at 0.4 and still
            // off.
            Assert.Equal((0.4f, 0.7f, false), (audio.MusicVolume, audio.SfxVolume, audio.MusicEnabled));
            Assert.Equal((2f, 1.5f, true, true), (s.Gc.aim.sidewaysSensitivity, s.Gc.aim.pullSensitivity, s.Gc.aim.invertAim, s.Gc.invertBoostSteering));
            Assert.Equal((GraphicsQuality.Medium, 1.5f, eColourVision.RedGreen, true), (GraphicsSettings.Quality, InterfaceSize.TextScale, PlayerSettings.Colours, PlayerSettings.MotionReduced));
            Assert.Equal("de", Texts.Language);
        }

        // And the game itself, started anew as a process over that folder, reads them the same.
        var (code, stdout, _) = GameProcess.Run("--headless", "--frames", "30", "--data-dir", dir);
        Assert.Equal(0, code);
        // The process prints levels as percentages, so 0.4 appears as 40 %, and names the mute
        // beside it.
        Assert.Contains("Settings: music 40 % (muted), sound effects 70 %, aim 200 %, pull 150 %, aim inverted, steering inverted, quality Medium, text 150 %, colours RedGreen, reduced motion, language de", stdout);
    }

    [Fact]
    public void A_settings_bucket_from_before_these_settings_loads_unchanged_and_plays_as_before()
    {
        var dir = GameProcess.TempDir();
        var fixture = Repo.File("tests/EndToEnd.Tests/Fixtures/settings-2027-01");
        // Copied to a temporary folder so that the game never writes into the fixture, which is
        // also the reference for the comparison below.
        foreach (var f in Directory.GetFiles(fixture)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        var old = Bucket(fixture, "Settings");
        using var s = new GameSession(dataDir: dir);
        s.UntilAiming();
        // Opening the page fills its widgets with the current values. That must not count as a
        // change by the player, or defaults would be written into the saved bucket.
        OpenSettings(s);
        Menu.ShowMain();
        s.Host.Step(2);

        // Its switches as they were; everything new at its default; nothing written that the player did not change.
        var audio = (Audio)Modules.Audio!;
        Assert.Equal((false, true, false, true), (audio.MusicEnabled, audio.SfxEnabled, Modules.Haptic!.Enabled, s.Gc.useTactical));
        Assert.Equal((1f, 1f), (audio.MusicVolume, audio.SfxVolume));
        Assert.Equal((1f, 1f, false, false), (s.Gc.aim.sidewaysSensitivity, s.Gc.aim.pullSensitivity, s.Gc.aim.invertAim, s.Gc.invertBoostSteering));
        Assert.Equal((1f, eColourVision.Standard, false, "en"), (InterfaceSize.TextScale, PlayerSettings.Colours, PlayerSettings.MotionReduced, Texts.Language));
        Assert.Equal(PlayerSettings.DefaultQuality, GraphicsSettings.Quality);
        // Compared as key and value pairs, so an added default fails just as a changed value does.
        Assert.Equal(old, Bucket(dir, "Settings"));
        Assert.Equal(2, s.Gc.currentLevelIndex);
        Assert.Empty(s.Log.Errors);
    }

    [Fact]
    public void Reduced_motion_leaves_out_the_slow_motion_of_a_hit()
    {
        using var s = new GameSession();
        s.UntilAiming();
        var feel = Modules.Get<HitFeel>()!;
        // Slow motion is first shown to work with the setting off. Without this, the check after
        // switching it on would pass even if slow motion never started.
        feel.PlaySlowMotion();
        Assert.True(feel.SlowMotionActive);
        // Stopped before the second try, so that a leftover from the first cannot be mistaken for
        // a new start.
        feel.Stop();
        Settings.ReducedMotion = true;
        feel.PlaySlowMotion();
        Assert.False(feel.SlowMotionActive);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Every_text_of_the_screens_has_its_key_in_every_language_and_the_tables_share_their_keys()
    {
        var en = Bucket(Repo.File("content/text"), "en.json");
        foreach (var file in Directory.GetFiles(Repo.File("content/text"), "*.json"))
        {
            var table = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(file))!;
            // Sorted key lists are compared whole, so a table fails for a missing key and for an
            // extra one, while the order in its file does not matter.
            Assert.Equal(en.Keys.Order(), table.Keys.Order());
            Assert.All(table, kv => Assert.False(string.IsNullOrWhiteSpace(kv.Value), Path.GetFileName(file) + ": " + kv.Key + " is empty"));
        }
        // Every key a screen names is in the table, with the screen's own English.
        foreach (var file in Directory.GetFiles(Repo.File("content/templates"), "*.json").Concat(Directory.GetFiles(Repo.File("content/scenes"), "*.json")))
        {
            // Lines that begin with // are dropped, so a commented-out label does not count. The
            // rest is searched as text, and \s* in the pattern lets the key stand on the line
            // after the type.
            var json = string.Join("\n", File.ReadAllLines(file).Where(l => !l.TrimStart().StartsWith("//")));
            foreach (var key in System.Text.RegularExpressions.Regex.Matches(json, "\"type\": \"LocalText\",\\s*\"key\": \"([^\"]+)\"").Select(m => m.Groups[1].Value))
                Assert.True(en.ContainsKey(key), Path.GetFileName(file) + " names " + key + ", which en.json lacks");
        }
    }

    /// <summary>Every label in sight with letters in it, by its place among the scene objects.</summary>
    static List<(string path, string text)> TextsInSight() =>
        EngineRuntime.Current.Scenes.LoadedScenes.SelectMany(sc => sc.RootObjects)
            .SelectMany(o => o.GetComponentsInChildren<Text>(includeInactive: false))
            .Where(t => t.SceneObject.ActiveInHierarchy && t.text.Any(char.IsLetter))
            .Select(t => (PathOf(t.SceneObject), t.text)).ToList();

    /// <summary>
    /// Climbs to the root and joins the names on the way back, as in "Menu/Page/Title". The names
    /// serve to match a label in one language with the same label in the other.
    /// </summary>
    static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    [Fact]
    public void The_town_map_replays_list_daily_town_and_replay_messages_speak_the_language_chosen()
    {
        var dir = GameProcess.TempDir();
        using var s = new GameSession(dataDir: dir);
        s.UntilAiming();
        var en = Bucket(Repo.File("content/text"), "en.json");
        var de = Bucket(Repo.File("content/text"), "de.json");
        // Words both languages spell alike ("BOOST", "Slingtown") may stay.
        var same = en.Where(kv => de[kv.Key] == kv.Value).Select(kv => kv.Value).ToHashSet();
        var map = Modules.Get<TownMap>()!;
        var replays = Modules.Get<ReplaysScreen>()!;
        var daily = Modules.Get<DailyTownPanel>()!;
        var viewer = Modules.Get<ReplayViewer>()!;
        // Each screen comes with its way in and its way out, so one loop can drive them all. The
        // replay message is provoked by opening a file that does not exist.
        var screens = new (string name, Action open, Action close)[]
        {
            ("town map", map.Open, map.Close),
            ("replays list", replays.Open, replays.Close),
            ("daily town", daily.Open, () => daily.Back()),
            ("replay message", () => viewer.Open(Path.Combine(dir, "missing" + ReplayFormat.Extension)), viewer.HideMessage),
        };
        var shown = new Dictionary<string, List<(string path, string text)>>();
        // German comes last and stays in use after the loop; the price check at the end relies on
        // that.
        foreach (var language in new[] { "en", "de" })
        {
            Texts.Use(language);
            foreach (var (name, open, close) in screens)
            {
                open();
                s.Host.Step(2);
                // Taken while the screen is open, under a key such as "de town map". Closing it
                // afterwards keeps its labels out of the next screen's list.
                shown[language + " " + name] = TextsInSight();
                close();
                s.Host.Step(2);
            }
        }
        foreach (var (name, _, _) in screens)
        {
            var english = shown["en " + name];
            var german = shown["de " + name];
            // Both languages must show the same labels in the same order. The loop below pairs
            // them by index and would otherwise compare unrelated texts.
            Assert.Equal(english.Select(e => e.path), german.Select(g => g.path));
            for (int i = 0; i < english.Count; i++)
                if (!same.Contains(english[i].text))
                    Assert.True(english[i].text != german[i].text, name + ": " + english[i].path + " shows \"" + english[i].text + "\" in German too");
        }
        Assert.Contains(shown["de town map"], t => t.text == "Städte");
        Assert.Contains(shown["de replay message"], t => t.text.Contains("lässt sich nicht öffnen"));

        // Numbers in the language's own form: a price of 1,300 is 1.300 in German, and back.
        Modules.Storage!.SetValue(StorageIds.SlingUpgradePrice, 1300);
        // Stored while German is in use, so the label first has to read 1.300. Switching to
        // English then has to redraw it without the value changing.
        var price = EngineRuntime.Current.Scenes.LoadedScenes.SelectMany(sc => sc.RootObjects)
            .SelectMany(o => o.GetComponentsInChildren<OrvaneToolkit.Tamberlin.LabelStorageInt>(includeInactive: true))
            .First(l => l.storageId == StorageIds.SlingUpgradePrice).GetComponent<Text>()!;
        Assert.Equal("1.300", price.text);
        Texts.Use("en");
        Assert.Equal("1,300", price.text);
    }
}
