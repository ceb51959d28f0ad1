/*
 * Compares docs/layout.md with the folders on disk in both directions: library folders and their
 * direct subfolders that hold C# source must be named on the page, and folders named in its game
 * table must exist under src/Game.
 */
namespace Slingtown.Game.Tests;

/// <summary>docs/layout.md is the map a newcomer trusts: every folder of the code is on it, and nothing that is gone.</summary>
public class LayoutDocTests
{
    [Fact]
    public void Every_source_folder_is_on_the_layout_page_and_every_folder_it_names_exists()
    {
        var doc = File.ReadAllText(Repo.File("docs/layout.md"));
        // A .cs file at any depth counts, so a folder whose sources all lie in subfolders must be
        // listed too.
        bool Source(string d) => Path.GetFileName(d) is not ("bin" or "obj") && Directory.EnumerateFiles(d, "*.cs", SearchOption.AllDirectories).Any();
        var missing = new List<string>();
        foreach (var lib in new[] { "src/Game", "src/Engine", "src/Toolkit" })
            foreach (var d in Directory.GetDirectories(Repo.File(lib)).Where(Source))
            {
                var name = Path.GetFileName(d);
                foreach (var sub in Directory.GetDirectories(d).Where(Source))
                    if (!doc.Contains($"`{name}/{Path.GetFileName(sub)}/`")) missing.Add($"{lib}/{name}/{Path.GetFileName(sub)}");
                // No closing backtick is asked for here, so an entry for a subfolder, `name/sub/`,
                // also satisfies its parent.
                if (!doc.Contains($"`{name}/")) missing.Add($"{lib}/{name}");
            }
        foreach (var top in new[] { "src", "tests", "bench", "tools", "content", "scripts", "packaging", "docs" })
            if (!doc.Contains($"`{top}/") && !doc.Contains($"`{top}`")) missing.Add(top);
        Assert.True(missing.Count == 0, "not on docs/layout.md: " + string.Join(", ", missing));

        // Folders the page names in the game's table exist.
        var game = doc[doc.IndexOf("## The game", StringComparison.Ordinal)..doc.IndexOf("## The libraries", StringComparison.Ordinal)];
        var named = System.Text.RegularExpressions.Regex.Matches(game, @"\| `([a-z/]+)/` \|").Select(m => m.Groups[1].Value).ToList();
        // Assert.All passes on an empty list, so this count catches a table whose rows no longer
        // match the pattern.
        Assert.True(named.Count > 10, "the game's table names " + named.Count + " folders");
        Assert.All(named, f => Assert.True(Directory.Exists(Repo.File("src/Game/" + f)), "docs/layout.md names src/Game/" + f + ", which is gone"));
    }
}
