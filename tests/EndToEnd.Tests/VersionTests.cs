/*
 * Runs the game with --version and compares its trimmed output with the informational version in
 * the GameLauncher assembly's metadata, so the expected text follows the build and needs no edit
 * per release.
 */
using System.Reflection;

namespace Slingtown.EndToEnd.Tests;

public class VersionTests
{
    [Fact]
    public void Version_option_prints_the_version_set_for_the_build_and_nothing_else()
    {
        var expected = typeof(GameLauncher).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
        var (code, stdout, _) = GameProcess.Run("--version");
        Assert.Equal(0, code);
        Assert.Equal(expected, stdout.Trim());
        Assert.Matches(@"^\d+\.\d+\.\d+", expected);
        Assert.DoesNotContain("+", expected); // no commit hash: the archives are named with the plain version
    }
}
