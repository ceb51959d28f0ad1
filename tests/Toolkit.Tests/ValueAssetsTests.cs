/*
 * Checks that components which name the same content path get the same asset object, so a value
 * set through one is seen through the other. The test writes two assets and a scene, builds the
 * scene's objects and compares what their TableUser components received.
 */
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

namespace Slingtown.Toolkit.Tests;

public sealed class TableUser : Component
{
    /// <summary>
    /// The scene file sets these fields by name, so their spelling has to match its table and label
    /// keys.
    /// </summary>
    public ScriptableFloatArray? table;
    public ScriptableString? label;
}

public class ValueAssetsTests
{
    [Fact]
    public void Components_share_one_table_and_one_text_slot()
    {
        using var h = new ToolkitTestHost();
        h.Write("data/Prices.json", """{"type":"ScriptableFloatArray","values":[10,25.5,60]}""");
        h.Write("data/Title.json", """{"type":"ScriptableString"}""");
        h.Write("scenes/Shop.json", """
            {"objects":[
              {"name":"A","components":[{"type":"TableUser","table":"data/Prices","label":"data/Title"}]},
              {"name":"B","components":[{"type":"TableUser","table":"data/Prices","label":"data/Title"}]}
            ]}
            """);
        var users = h.Runtime.Content.BuildSceneObjects("Shop").Select(o => o.GetComponent<TableUser>()!).ToList();

        Assert.Equal([10f, 25.5f, 60f], users[0].table!.values);
        Assert.Same(users[0].table, users[1].table);
        // Title.json gives no value, so the slot starts as null.
        Assert.Null(users[1].label!.Value);
        users[0].label!.Value = "Upgrades";
        Assert.Equal("Upgrades", users[1].label!.Value);
    }
}
