/*
 * Checks the key-value storage: how a key text splits into bucket and id, how values become text,
 * when listeners are called and what reaches the files. Each bucket is one file in the data
 * folder, and bucketsList names the buckets in use. The storage tests work in the folder of a
 * ToolkitTestHost, and several open a second Storage over it to show what was really saved and not
 * just held in memory.
 */
using OrvaneToolkit.Tamberlin;

namespace Slingtown.Toolkit.Tests;

public class StorageBehaviourTests
{
    /// <summary>
    /// Without an underscore the bucket is "default". A trailing underscore leaves no id, so the
    /// text before it becomes an id in "default": "a__" gives "a_". An underscore at position 0
    /// gives a null bucket, and this rule comes before the trailing one, as "_" shows.
    /// </summary>
    [Theory]
    [InlineData("Cash", "default", "Cash")]
    [InlineData("Settings_MusicEnabled", "Settings", "MusicEnabled")]
    [InlineData("Settings_", "default", "Settings")]
    [InlineData("a__", "default", "a_")]
    [InlineData("_x", null, "x")]
    [InlineData("_", null, "")]
    [InlineData("Timer_TimerIdDurationdaily_bonus", "Timer_TimerIdDurationdaily", "bonus")]
    public void Key_texts_split_at_their_last_underscore(string key, string? bucket, string id) =>
        Assert.Equal(new BucketAndId(bucket, id), Storage.GetBucketAndId(key));

    [Theory]
    [InlineData("0", true, 0)]
    [InlineData("-2147483648", true, int.MinValue)]
    [InlineData("2147483647", true, int.MaxValue)]
    [InlineData("2147483648", false, 0)]
    [InlineData("012", false, 0)]
    [InlineData("+1", false, 0)]
    [InlineData("1.0", false, 0)]
    [InlineData("\"7\"", false, 0)]
    public void Whole_numbers_read_and_write_as_the_serializer_does(string text, bool readable, int value)
    {
        // The quick path for numbers and flags must agree with the serializer, errors included.
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(value), SerializationWrapper.Serialize(value));
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(true), SerializationWrapper.Serialize(true));
        if (readable) Assert.Equal(value, SerializationWrapper.Deserialize<int>(text));
        else Assert.ThrowsAny<Exception>(() => SerializationWrapper.Deserialize<int>(text));
        // Running the library on the same text ties the readable column to its real behaviour, so
        // a wrong row fails here even if the quick path agrees with it.
        var viaSerializer = Record.Exception(() => System.Text.Json.JsonSerializer.Deserialize<int>(text));
        Assert.Equal(readable, viaSerializer == null);
    }

    /// <summary>
    /// Each use of Changed creates a new delegate, and delegates are equal when target and method
    /// match, which is what removal relies on.
    /// </summary>
    sealed class Listener(List<string> calls, string name)
    {
        public void Changed() => calls.Add(name);
    }

    [Fact]
    public void Listeners_are_called_on_subscription_and_change_in_order_and_removed_last_first()
    {
        using var h = new ToolkitTestHost();
        var s = new Storage(h.DataDir);
        var calls = new List<string>();
        var a = new Listener(calls, "a");
        var b = new Listener(calls, "b");

        s.AddOnValueChangedAction(StorageIds.Cash, a.Changed);
        Assert.Equal(["a"], calls);
        s.AddOnValueChangedAction(StorageIds.Cash, b.Changed);
        s.AddOnValueChangedAction(StorageIds.Cash, a.Changed);
        // A subscription calls the whole list, not just the newcomer: one call, then two, then
        // three make these six. The same listener may be registered twice.
        Assert.Equal(["a", "a", "b", "a", "b", "a"], calls);

        calls.Clear();
        s.SetValue(StorageIds.Cash, 5);
        Assert.Equal(["a", "b", "a"], calls);

        // A new delegate for the same object and method removes the last occurrence.
        s.RemoveOnValueChangedAction(StorageIds.Cash, new Action(a.Changed));
        s.RemoveOnValueChangedAction(StorageIds.CurrentLevelIndex, a.Changed);
        calls.Clear();
        s.SetValue(StorageIds.Cash, 6);
        // Taking the last "a" out of a, b, a leaves a, b; removing the first would have left b, a.
        // Removing from a key that has no listeners does nothing.
        Assert.Equal(["a", "b"], calls);
    }

    [Fact]
    public void A_listener_reads_the_new_value_before_it_reaches_the_file()
    {
        using var h = new ToolkitTestHost();
        var s = new Storage(h.DataDir);
        var seen = new List<(int value, bool fileHasIt)>();
        // The order is memory, then listeners, then file. The first entry comes from subscribing,
        // before any file exists, hence the File.Exists guard.
        s.AddOnValueChangedAction(StorageIds.Cash, () =>
            seen.Add((s.GetValue(StorageIds.Cash, 0), File.Exists(h.DataFile("default")) && File.ReadAllText(h.DataFile("default")).Contains("42"))));
        s.SetValue(StorageIds.Cash, 42);
        Assert.Equal([(0, false), (42, false)], seen);
    }

    [Fact]
    public void The_bare_key_and_a_sub_identifier_have_separate_listeners()
    {
        using var h = new ToolkitTestHost();
        var s = new Storage(h.DataDir);
        int bare = 0, haptic = 0;
        s.AddOnValueChangedAction(StorageIds.Settings_, () => bare++);
        s.AddOnValueChangedAction(StorageIds.Settings_, "HapticEnabled", () => haptic++);

        s.SetValue(StorageIds.Settings_, "HapticEnabled", false);
        // Subscribing already counted one call for each listener, so the change to the
        // sub-identifier raises haptic alone from 1 to 2.
        Assert.Equal((1, 2), (bare, haptic));
        s.SetValue(StorageIds.Settings_, 1);
        Assert.Equal((2, 2), (bare, haptic));
    }

    [Fact]
    public void Deleting_a_value_rewrites_its_bucket_and_the_last_one_drops_the_bucket()
    {
        using var h = new ToolkitTestHost();
        var s = new Storage(h.DataDir);
        s.SetValue(StorageIds.Settings_, "MusicEnabled", false);
        s.SetValue(StorageIds.Cash, 1);
        s.SetValue(StorageIds.CurrentLevelIndex, 2);
        int calls = 0;
        s.AddOnValueChangedAction(StorageIds.Cash, () => calls++);
        // Subscribing made a call, so the counter is reset; the zero checked below then means that
        // deleting does not notify.
        calls = 0;

        s.DeleteValue(StorageIds.Cash);
        // Values are saved as strings that hold their own JSON text, hence the quoted 2. Deleting
        // the last key removes the file and takes the bucket off bucketsList.
        Assert.Equal("""{"CurrentLevelIndex":"2"}""", File.ReadAllText(h.DataFile("default")));
        s.DeleteValue(StorageIds.CurrentLevelIndex);
        s.DeleteValue(StorageIds.BoostFuelUpgradeLevel); // never stored: nothing happens
        s.DeleteValue(StorageIds.Timer_, "TimerIdDurationx");

        Assert.Equal(0, calls);
        Assert.False(File.Exists(h.DataFile("default")));
        Assert.Equal("""["Settings"]""", File.ReadAllText(h.DataFile("bucketsList")));
        Assert.False(File.Exists(h.DataFile("Timer")));

        var again = new Storage(h.DataDir);
        Assert.Equal(-1, again.GetValue(StorageIds.Cash, -1));
        Assert.False(again.GetValue(StorageIds.Settings_, "MusicEnabled", true));
    }

    [Fact]
    public void Deleting_storage_removes_every_bucket_but_keeps_listeners_and_memory_only_values()
    {
        using var h = new ToolkitTestHost();
        var s = new Storage(h.DataDir);
        s.SetValue(StorageIds.Cash, 1);
        s.SetValue(StorageIds.Settings_, "SfxEnabled", false);
        s.SetValue("_loose", 3);
        int calls = 0;
        s.AddOnValueChangedAction(StorageIds.Cash, () => calls++);
        calls = 0;

        // Everything backed by a bucket goes, and the list file stays behind as []. The key with a
        // null bucket belongs to no file and keeps its value.
        s.DeleteStorage();

        Assert.Equal(["bucketsList"], Directory.GetFiles(h.DataDir).Select(Path.GetFileName));
        Assert.Equal("[]", File.ReadAllText(h.DataFile("bucketsList")));
        Assert.Equal(0, s.GetValue(StorageIds.Cash, 0));
        Assert.True(s.GetValue(StorageIds.Settings_, "SfxEnabled", true));
        Assert.Equal(3, s.GetValue("_loose", 0));
        Assert.Equal(0, calls);

        s.SetValue(StorageIds.Cash, 1);
        Assert.Equal(1, calls);
        var again = new Storage(h.DataDir);
        Assert.True(again.GetValue(StorageIds.Settings_, "SfxEnabled", true));
        Assert.Equal(1, again.GetValue(StorageIds.Cash, 0));
    }

    [Fact]
    public void Keys_without_a_bucket_stay_in_memory_and_notify()
    {
        using var h = new ToolkitTestHost();
        var s = new Storage(h.DataDir);
        int calls = 0;
        s.AddOnValueChangedAction("_loose", () => calls++);
        s.SetValue("_loose", "x");
        // One call comes from subscribing and one from the change. Neither opening the storage nor
        // setting such a key creates the data folder.
        Assert.Equal((2, "x"), (calls, s.GetValue("_loose", "")));
        Assert.False(Directory.Exists(h.DataDir));
        s.RemoveValue("_loose");
        Assert.Equal("gone", s.GetValue("_loose", "gone"));
    }

    [Theory]
    [InlineData("Cash", "\"abc\"")]
    [InlineData("Cash", "12.5")]
    [InlineData("Cash", "null")]
    public void A_stored_text_of_another_type_reads_as_the_default_with_an_error(string key, string storedJson)
    {
        using var h = new ToolkitTestHost();
        Directory.CreateDirectory(h.DataDir);
        File.WriteAllText(h.DataFile("bucketsList"), """["default"]""");
        // The stored text is JSON inside a JSON string, so it is serialized a second time: "abc"
        // is written with escaped quotes. The files must be in place before the Storage is
        // created.
        File.WriteAllText(h.DataFile("default"), "{\"" + key + "\":" + System.Text.Json.JsonSerializer.Serialize(storedJson) + "}");
        var s = new Storage(h.DataDir);

        Assert.Equal(7, s.GetValue(StorageIds.Cash, 7));
        Assert.Contains(h.Log.Errors, e => e.Contains("Cash") && e.Contains("Int32"));
    }

    [Fact]
    public void A_value_without_a_json_form_is_refused_and_the_old_one_kept()
    {
        using var h = new ToolkitTestHost();
        var s = new Storage(h.DataDir);
        s.SetValue("Speed", 2.5f);
        // JSON has no form for NaN and the serializer refuses it, so the failure must come before
        // the old value is replaced in memory or on file.
        s.SetValue("Speed", float.NaN);
        Assert.Contains(h.Log.Errors, e => e.StartsWith("Storage: cannot store Speed"));
        Assert.Equal(2.5f, s.GetValue("Speed", 0f));
        Assert.Equal("""{"Speed":"2.5"}""", File.ReadAllText(h.DataFile("default")));
    }
}
