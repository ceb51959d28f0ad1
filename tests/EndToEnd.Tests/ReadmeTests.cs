/*
 * Holds the README and the game's own help text to each other by running the game with --help and
 * searching both texts. One test compares option names in both directions, the other looks for the
 * data folders. An option or folder changed in the game therefore has to change in the README too.
 */
using System.Text.RegularExpressions;
using Slingtown.TestSupport;

namespace Slingtown.EndToEnd.Tests;

public class ReadmeTests
{
    [Fact]
    public void The_readme_options_table_lists_exactly_the_options_that_help_prints()
    {
        var (code, help, _) = GameProcess.Run("--help");
        Assert.Equal(0, code);
        // Short aliases before the long name are skipped, so a line like "  -h, --help" yields
        // --help. Lines that don't begin with an option, such as wrapped descriptions, don't
        // match.
        var helped = help.Split('\n').SkipWhile(l => !l.StartsWith("Options:", StringComparison.Ordinal)).Skip(1)
            .Select(l => Regex.Match(l, @"^\s+(?:-\S+,\s+)*(--[a-z][a-z-]*)"))
            .Where(m => m.Success).Select(m => m.Groups[1].Value).ToHashSet();
        Assert.Contains("--help", helped);
        Assert.Contains("--version", helped);

        var readme = File.ReadAllLines(Repo.File("README.md"));
        var rows = readme.SkipWhile(l => l.Trim() != "### Options").Skip(1).TakeWhile(l => !l.StartsWith('#'))
            .Where(l => l.StartsWith("| `", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(rows);
        static IEnumerable<string> Options(string text) => Regex.Matches(text, @"--[a-z][a-z-]*").Select(m => m.Value);
        // A row starts with '|', so element 0 of the split is empty and element 1 is the first
        // cell. Only names in that cell must exist in the game, while a name anywhere in the row
        // counts as documented.
        var named = rows.SelectMany(r => Options(r.Split('|')[1])).ToHashSet();
        var mentioned = rows.SelectMany(Options).ToHashSet();

        Assert.Empty(helped.Where(o => !mentioned.Contains(o)).Order()); // printed by --help, missing from the README
        Assert.Empty(named.Where(o => !helped.Contains(o)).Order());     // in the README, unknown to the game
    }

    [Fact]
    public void Help_and_the_readme_name_the_data_folder_of_every_system_and_help_the_one_in_force()
    {
        var (_, help, _) = GameProcess.Run("--help");
        // The option's text may wrap, so its line and the two after it are joined; a folder
        // printed further down would not be found.
        var line = string.Join(" ", help.Split('\n').SkipWhile(l => !l.Contains("--data-dir", StringComparison.Ordinal)).Take(3));
        var readme = File.ReadAllText(Repo.File("README.md"));
        foreach (var folder in new[] { "~/.local/share/slingtown", "%LOCALAPPDATA%\\Slingtown", "~/Library/Application Support/Slingtown" })
        {
            Assert.Contains(folder, line);
            Assert.Contains(folder, readme);
        }
        Assert.Contains("default here: " + DataDirectories.Default(), line);
    }
}
