/*
 * Checks a setting whose choices are the names of its child objects: the chosen child is active,
 * the others are hidden, and the choice is stored as a name, an index or a boolean. Boot builds
 * the setting with children A, B, C and so on and returns the component, which the tests then step
 * or set directly, without buttons. Stored values are seeded before Boot, as the setting picks its
 * child during start-up.
 */
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;
using static Slingtown.TestSupport.HeadlessTestHost;

namespace Slingtown.Game.Tests;

public class WidgetSettingsTests
{
    /// <summary>A setting with children A, B, C below an interface root that the bootstrap initializes.</summary>
    static ButtonValuesChildrenNames Boot(WidgetTestHost h, ButtonSaveValueType type, int children = 3)
    {
        // Only the root is on the bootstrap's ordered list, so the setting, two levels below, must
        // be reached through it.
        ButtonValuesChildrenNames values = null!;
        h.Boot(() =>
        {
            var root = Obj("Canvas");
            root.AddComponent<UI>();
            var setting = Obj("Quality", Obj("Settings", root));
            values = setting.AddComponent<ButtonValuesChildrenNames>();
            values.storageId = StorageIds.Settings_;
            values.saveValueType = type;
            for (int i = 0; i < children; i++) Obj(((char)('A' + i)).ToString(), setting);
            return new[] { root };
        }, "Canvas");
        return values;
    }

    /// <summary>
    /// Joins the names of all active children, so two left on at once would give "AB" and fail the
    /// comparison.
    /// </summary>
    static string Shown(ButtonValuesChildrenNames v) =>
        string.Concat(v.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name));

    /// <summary>
    /// Each case starts at A, index 0, with three children. A step of 4 wraps to 1, and -5 also
    /// gives 1, since -5 + 6 = 1; both show B.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 1 }, "BCA")]
    [InlineData(new[] { -1 }, "C")]
    [InlineData(new[] { 4 }, "B")]
    [InlineData(new[] { -5 }, "B")]
    [InlineData(new[] { -1, -1, -1, 2 }, "CBAC")]
    public void Stepping_wraps_around_and_shows_one_child(int[] steps, string expected)
    {
        using var h = new WidgetTestHost();
        var values = Boot(h, ButtonSaveValueType.String);
        var seen = "";
        foreach (var k in steps)
        {
            values.SetValueOffset(k);
            seen += Shown(values);
            Assert.Equal(Shown(values), h.Storage.GetValue(StorageIds.Settings_, ""));
        }
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// Names match by exact case, so "b" is as unknown as "D". The first child's name is also
    /// written back, replacing the unknown value or filling the empty slot.
    /// </summary>
    [Theory]
    [InlineData("B", "B")]
    [InlineData("D", "A")]
    [InlineData("b", "A")]
    [InlineData(null, "A")]
    public void A_stored_name_selects_its_child_and_anything_else_the_first(string? stored, string expected)
    {
        using var h = new WidgetTestHost();
        if (stored != null) h.Seed(s => s.SetValue(StorageIds.Settings_, stored));
        var values = Boot(h, ButtonSaveValueType.String);
        Assert.Equal(expected, Shown(values));
        Assert.Equal(expected, h.Storage.GetValue(StorageIds.Settings_, ""));
    }

    [Theory]
    [InlineData(2, "C", 2)]
    [InlineData(0, "A", 0)]
    [InlineData(7, "A", 0)]
    [InlineData(-1, "A", 0)]
    public void A_stored_index_selects_its_child_and_an_unknown_one_the_first(int stored, string expected, int storedAfter)
    {
        using var h = new WidgetTestHost();
        h.Seed(s => s.SetValue(StorageIds.Settings_, stored));
        var values = Boot(h, ButtonSaveValueType.Integer);
        Assert.Equal(expected, Shown(values));
        Assert.Equal(storedAfter, h.Storage.GetValue(StorageIds.Settings_, -99));
        // Only a replaced index is reported, once and with its number: 7 and -1 log an error, 2
        // and 0 don't.
        Assert.Equal(storedAfter == stored ? 0 : 1, h.Log.Errors.Count(e => e.Contains("has no value " + stored)));
    }

    [Fact]
    public void A_boolean_setting_stores_whether_it_is_past_the_first_value()
    {
        using var h = new WidgetTestHost();
        h.Seed(s => s.SetValue(StorageIds.Settings_, true));
        var values = Boot(h, ButtonSaveValueType.Boolean);
        Assert.Equal((1, "B"), (values.GetValueIndex(), Shown(values)));
        values.SetValueIndex(2);
        // The fallback is the opposite of the expected value here and below, so a missing entry
        // would fail the test.
        Assert.True(h.Storage.GetValue(StorageIds.Settings_, false));
        values.SetValueIndex(0);
        Assert.False(h.Storage.GetValue(StorageIds.Settings_, true));
        values.SetValueIndex(0);
        Assert.Equal("A", Shown(values));
    }

    [Fact]
    public void The_choice_survives_a_restart()
    {
        using var h = new WidgetTestHost();
        // Stepping back from index 0 wraps to 2, a value that a fresh start wouldn't show by
        // itself.
        Boot(h, ButtonSaveValueType.Integer).SetValueOffset(-1);
        h.Restart();
        var values = Boot(h, ButtonSaveValueType.Integer);
        Assert.Equal((2, "C"), (values.GetValueIndex(), Shown(values)));
    }

    [Fact]
    public void A_setting_without_children_reports_and_stays_quiet()
    {
        using var h = new WidgetTestHost();
        var values = Boot(h, ButtonSaveValueType.Integer, children: 0);
        // With no children there is nothing to wrap around, so both calls must return without
        // throwing or storing; the -1 read below is the fallback.
        values.SetValueOffset(1);
        values.SetValue("A");
        Assert.Equal(0, values.GetValueIndex());
        Assert.Equal(-1, h.Storage.GetValue(StorageIds.Settings_, -1));
        Assert.Contains(h.Log.Errors, e => e.Contains("has no children"));
    }
}
