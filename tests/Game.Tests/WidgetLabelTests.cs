/*
 * Checks the labels that show a stored value as text: how integers, floats and strings are
 * formatted, and that a change in storage reaches the label. The Label helper boots a scene
 * holding one label of the wanted type, and Shown reads the text component beside it. Values are
 * either seeded before that boot, to test the first display, or set afterwards, to test the
 * update.
 */
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;
using static Slingtown.TestSupport.HeadlessTestHost;

namespace Slingtown.Game.Tests;

/// <summary>A label that counts how often it is told the value changed.</summary>
public sealed class CountingLabel : LabelStorage
{
    public int changes;
    /// <summary>
    /// Writes the count as the text instead of the stored value, so a test can see the number of
    /// calls on screen too.
    /// </summary>
    public override void ValueChanged() { changes++; SetText(changes.ToString()); }
}

public class WidgetLabelTests
{
    /// <summary>
    /// The set callback runs while the object is still outside the scene, so the storage id and
    /// format are in place before the label initializes.
    /// </summary>
    static T Label<T>(WidgetTestHost h, Action<T> set) where T : LabelStorage, new()
    {
        T label = null!;
        h.Boot(() =>
        {
            var o = Obj("Label");
            o.AddComponent<Text>();
            label = o.AddComponent<T>();
            set(label);
            return new[] { o };
        });
        return label;
    }

    static string Shown(LabelStorage l) => l.GetComponent<Text>()!.text;

    [Fact]
    public void A_level_label_shows_the_stored_index_plus_its_offset_and_follows_it()
    {
        using var h = new WidgetTestHost();
        var label = Label<LabelStorageInt>(h, l =>
        {
            l.storageId = StorageIds.CurrentLevelIndex; l.valueOffset = 1; l.prefix = "Level "; l.postfix = " of 30";
        });
        // Nothing is stored yet, so the index counts as 0 and the offset makes it 1; storing 11
        // then shows 12.
        Assert.Equal("Level 1 of 30", Shown(label));
        h.Storage.SetValue(StorageIds.CurrentLevelIndex, 11);
        Assert.Equal("Level 12 of 30", Shown(label));
    }

    [Theory]
    [InlineData("", 1250, "1250")]
    [InlineData("N0", 1250, "1,250")]
    [InlineData("0000", 42, "0042")]
    public void An_integer_label_applies_its_number_pattern(string format, int stored, string expected)
    {
        using var h = new WidgetTestHost();
        h.Seed(s => s.SetValue(StorageIds.SlingUpgradePrice, stored));
        var label = Label<LabelStorageInt>(h, l => { l.storageId = StorageIds.SlingUpgradePrice; l.format = format; });
        Assert.Equal(expected, Shown(label));
    }

    /// <summary>
    /// Cash is saved as the integer 250 but read by a float label, which must convert it and not
    /// fall back to zero.
    /// </summary>
    [Theory]
    [InlineData("", "$", "", "$250")]
    [InlineData("0.0", "", " coins", "250.0 coins")]
    [InlineData("#,0.00", "", "", "250.00")]
    public void A_float_label_reads_a_stored_integer_as_a_number(string format, string prefix, string postfix, string expected)
    {
        using var h = new WidgetTestHost();
        h.Seed(s => s.SetValue(StorageIds.Cash, 250));
        var label = Label<LabelStorageFloat>(h, l => { l.storageId = StorageIds.Cash; l.format = format; l.prefix = prefix; l.postfix = postfix; });
        Assert.Equal(expected, Shown(label));
    }

    [Fact]
    public void A_string_label_shows_the_stored_text_or_nothing()
    {
        using var h = new WidgetTestHost();
        var label = Label<LabelStorageString>(h, l => { l.storageId = StorageIds.Settings_; l.prefix = "["; l.postfix = "]"; });
        // With nothing stored the value part is empty, yet the prefix and postfix still appear.
        Assert.Equal("[]", Shown(label));
        h.Storage.SetValue(StorageIds.Settings_, "Ünïcode \"quoted\"");
        Assert.Equal("[Ünïcode \"quoted\"]", Shown(label));
    }

    [Fact]
    public void A_label_initialized_twice_listens_once()
    {
        using var h = new WidgetTestHost();
        var label = Label<CountingLabel>(h, l => l.storageId = StorageIds.Cash);
        // Registration calls it once, the label itself once more.
        Assert.Equal(2, label.changes);
        label.Initialize();
        Assert.Equal(2, label.changes);
        h.Storage.SetValue(StorageIds.Cash, 9);
        Assert.Equal(3, label.changes);
        // Storing the same 9 again is no change, so the label isn't told and its text stays at 3.
        h.Storage.SetValue(StorageIds.Cash, 9);
        Assert.Equal("3", Shown(label));
    }
}
