/*
 * Starts the game as a process with the --scene option and judges it by exit code, error output
 * and log file: a known scene opens in place of the start scene, while an unknown name, or --scene
 * together with --demo, ends with exit code 2.
 */
namespace Slingtown.EndToEnd.Tests;

public class SceneOptionTests
{
    [Fact]
    public void A_named_scene_opens_instead_of_the_start_scene()
    {
        var data = GameProcess.TempDir();
        var (code, _, stderr) = GameProcess.Run("--headless", "--frames", "90", "--scene", "SlingshotRange", "--data-dir", data);
        Assert.True(code == 0, stderr);
        // The range's own set-up ran, and the start scene's game controller did not (the registrations are in the log file).
        var log = File.ReadAllText(Path.Combine(data, "slingtown.log"));
        // The exit code alone would not show which scene ran, so the log is searched for what the
        // range registers and for the absence of the start scene's controller.
        Assert.Contains("Trying to register Fuel (FuelProgress) as FuelProgress", log);
        Assert.DoesNotContain("GameController", log);
    }

    [Theory]
    [InlineData("NoSuchScene")]
    [InlineData("../settings/project")]
    [InlineData("")]
    public void An_unknown_scene_is_refused_with_the_list_of_scenes(string name)
    {
        // A path and an empty name must be refused like any unknown name; the empty one shows as
        // '' in the message.
        var (code, _, stderr) = GameProcess.Run("--headless", "--frames", "1", "--scene", name, "--data-dir", GameProcess.TempDir());
        Assert.Equal(2, code);
        Assert.Contains($"no scene named '{name}'; the scenes are: ", stderr);
        Assert.Contains("SlingshotRange", stderr);
        Assert.Contains("Start", stderr);
    }

    [Fact]
    public void A_scene_and_the_demo_together_are_refused()
    {
        var (code, _, stderr) = GameProcess.Run("--headless", "--frames", "1", "--scene", "Start", "--demo", "--data-dir", GameProcess.TempDir());
        Assert.Equal(2, code);
        Assert.Contains("--scene and --demo", stderr);
    }
}
