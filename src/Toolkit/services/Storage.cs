using System.Globalization;
using System.Text;
using System.Text.Json;
using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// Saved values in buckets: one JSON file per bucket in the data directory, plus "bucketsList" naming them.
/// Everything is read once at construction; each set rewrites its bucket's file whole before it returns.
/// </summary>
public sealed class Storage : StorageInterface
{
    const string BucketsListName = "bucketsList";
    const string DefaultBucket = "default";

    readonly string _directory;
    readonly string _bucketsFileName;
    readonly List<string> _bucketsList = new();
    readonly Dictionary<string, List<Action>> _actions = new();
    readonly Dictionary<string, string> _tmpData = new();
    readonly Dictionary<string, OrderedDictionary<string, string>> _bucketsData = new();
    readonly HashSet<string> _reportedNames = new();

    /// <summary>Storage over the running game's data directory.</summary>
    public Storage() : this(EngineRuntime.Current.DataDirectory) { }

    public Storage(string dataDirectory)
    {
        _directory = Path.GetFullPath(dataDirectory);
        _bucketsFileName = Path.Combine(_directory, BucketsListName);
        Load();
    }

    // The running game's rewrites reach the file at once but are flushed to the disk at the end of the frame,
    // off the main thread: coins land one by one, each a cash change, and a flush on the frame for every
    // coin cost a few milliseconds each time. A kill loses nothing (the new file is in place); only a power
    // cut within the frame could.
    StorageFlusher? _flusher;
    readonly List<string> _unflushed = new();

    /// <summary>
    /// From now on rewritten files are flushed to the disk at the end of the engine's frame, on a thread of
    /// their own (a new or deleted bucket still waits for the disk). Every rewrite itself still happens inside
    /// the call; the engine waits for the last flushes when it shuts down.
    /// </summary>
    public void SyncAtFrameEnd(EngineRuntime runtime)
    {
        if (_flusher != null) return;
        _flusher = new StorageFlusher();
        runtime.AddSubsystem(new StorageFrameFlush(this));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitForDisk();
    }

    /// <summary>Hands every file rewritten since the last call to the flusher (the end of each frame).</summary>
    public void Flush()
    {
        if (_flusher == null || _unflushed.Count == 0) return;
        _flusher.Enqueue(_unflushed);
        _unflushed.Clear();
    }

    /// <summary>Returns once every change so far is flushed to the disk.</summary>
    public void WaitForDisk()
    {
        Flush();
        _flusher?.Drain();
    }

    /// <summary>Tidies the folder once nothing writes any more: the files kept to write the next values into go.</summary>
    internal void RemoveKeptTemps() => DurableFile.RemoveKeptTemps(_directory);

    /// <summary>Change listeners over all keys (long runs check that it does not grow).</summary>
    public int ListenerCount => _actions.Values.Sum(l => l.Count);

    // ---- the interface: key texts from a member and an optional sub-identifier

    static readonly Dictionary<StorageIds, string> KeyTexts = new();
    static string Key(StorageIds id)
    {
        lock (KeyTexts)
        {
            if (!KeyTexts.TryGetValue(id, out var k)) KeyTexts[id] = k = id.ToString();
            return k;
        }
    }
    static string Key(StorageIds id, int subId) => id + subId.ToString(CultureInfo.InvariantCulture);
    static string Key(StorageIds id, string subId) => id + subId;

    public void SetValue<T>(StorageIds id, T value) => SetValue(Key(id), value);
    public void SetValue<T>(StorageIds id, int subId, T value) => SetValue(Key(id, subId), value);
    public void SetValue<T>(StorageIds id, string subId, T value) => SetValue(Key(id, subId), value);

    public T GetValue<T>(StorageIds id, T defaultValue) => GetValue(Key(id), defaultValue);
    public T GetValue<T>(StorageIds id, int subId, T defaultValue) => GetValue(Key(id, subId), defaultValue);
    public T GetValue<T>(StorageIds id, string subId, T defaultValue) => GetValue(Key(id, subId), defaultValue);

    public void DeleteValue(StorageIds id) => RemoveValue(Key(id));
    public void DeleteValue(StorageIds id, int subId) => RemoveValue(Key(id, subId));
    public void DeleteValue(StorageIds id, string subId) => RemoveValue(Key(id, subId));

    public void AddOnValueChangedAction(StorageIds storageValueId, Action onStorageValueChanged) => AddOnValueChangedAction(Key(storageValueId), onStorageValueChanged);
    public void AddOnValueChangedAction(StorageIds storageValueId, int subId, Action onStorageValueChanged) => AddOnValueChangedAction(Key(storageValueId, subId), onStorageValueChanged);
    public void AddOnValueChangedAction(StorageIds storageValueId, string subId, Action onStorageValueChanged) => AddOnValueChangedAction(Key(storageValueId, subId), onStorageValueChanged);

    public void RemoveOnValueChangedAction(StorageIds storageValueId, Action onStorageValueChanged) => RemoveOnValueChangedAction(Key(storageValueId), onStorageValueChanged);
    public void RemoveOnValueChangedAction(StorageIds storageValueId, int subId, Action onStorageValueChanged) => RemoveOnValueChangedAction(Key(storageValueId, subId), onStorageValueChanged);
    public void RemoveOnValueChangedAction(StorageIds storageValueId, string subId, Action onStorageValueChanged) => RemoveOnValueChangedAction(Key(storageValueId, subId), onStorageValueChanged);

    // ---- the same on key texts

    public void SetValue<T>(string bucketAndValueIds, T value)
    {
        string text;
        try { text = SerializationWrapper.Serialize(value); }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException or ArgumentException)
        {
            Log.Error("Storage: cannot store " + bucketAndValueIds + ": " + e.Message);
            return;
        }

        var split = Split(bucketAndValueIds);
        var bucket = DiskBucket(split, bucketAndValueIds);
        bool changed;
        bool created = false;
        if (bucket != null)
        {
            if (!GetBucketExists(bucket)) { CreateNewBucket(bucket, saveList: false); created = true; }
            var map = _bucketsData[bucket];
            changed = !map.TryGetValue(split.Id, out var old) || old != text;
            map[split.Id] = text;
        }
        else
        {
            changed = !_tmpData.TryGetValue(bucketAndValueIds, out var old) || old != text;
            _tmpData[bucketAndValueIds] = text;
        }

        if (changed) Notify(bucketAndValueIds);
        // A listener may have deleted the bucket meanwhile; a dropped bucket must not come back as an unlisted file.
        if (bucket == null || !GetBucketExists(bucket)) return;
        if (!created) { Save(bucket); return; }
        Save(bucket, durable: true);
        // The list names a new bucket only once its file exists: a crash in between leaves an unlisted file
        // (replaced by the next write of that bucket) rather than a listed bucket without a file.
        SaveBucketsList();
    }

    public T GetValue<T>(string bucketAndValueIds, T defaultValue)
    {
        var split = Split(bucketAndValueIds);
        string? text = null;
        if (split.Bucket != null && IsPlainBucketName(split.Bucket))
        {
            if (_bucketsData.TryGetValue(split.Bucket, out var map)) map.TryGetValue(split.Id, out text);
        }
        else _tmpData.TryGetValue(bucketAndValueIds, out text);
        if (text == null) return defaultValue;

        try { return SerializationWrapper.Deserialize<T>(text); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error("Storage: the stored text " + text + " of " + bucketAndValueIds + " is not a " + typeof(T).Name + "; using the default.");
            return defaultValue;
        }
    }

    public void RemoveValue(string bucketAndValueIds)
    {
        var split = Split(bucketAndValueIds);
        if (split.Bucket == null || !IsPlainBucketName(split.Bucket))
        {
            _tmpData.Remove(bucketAndValueIds);
            return;
        }
        var bucket = split.Bucket;
        if (!GetBucketExists(bucket) || !_bucketsData[bucket].Remove(split.Id)) return;
        if (_bucketsData[bucket].Count > 0) Save(bucket);
        else DeleteBucket(bucket);
    }

    public void AddOnValueChangedAction(string storageValueId, Action onStorageValueChanged)
    {
        if (!_actions.TryGetValue(storageValueId, out var list)) _actions[storageValueId] = list = new List<Action>();
        list.Add(onStorageValueChanged);
        Notify(storageValueId);
    }

    public void RemoveOnValueChangedAction(string storageValueId, Action onStorageValueChanged)
    {
        if (!_actions.TryGetValue(storageValueId, out var list)) return;
        var i = list.LastIndexOf(onStorageValueChanged);
        if (i >= 0) list.RemoveAt(i);
    }

    public void DeleteStorage()
    {
        while (_bucketsList.Count > 0) DeleteBucket(_bucketsList[0]);
    }

    // ---- internals

    void Notify(string key)
    {
        if (!_actions.TryGetValue(key, out var list) || list.Count == 0) return;
        // Over a copy (a listener may add or remove listeners), from a reused buffer unless a listener's
        // own change notifies while this one runs.
        var copy = _notifyDepth == 0 && _notifyBuffer.Length >= list.Count ? _notifyBuffer : new Action[Math.Max(list.Count, 16)];
        if (_notifyDepth == 0) _notifyBuffer = copy;
        int n = list.Count;
        list.CopyTo(copy);
        _notifyDepth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { copy[i](); }
                catch (Exception e) { Log.Error("Storage: a listener of " + key + " failed: " + e); }
            }
        }
        finally
        {
            _notifyDepth--;
            Array.Clear(copy, 0, n);
        }
    }

    Action[] _notifyBuffer = new Action[16];
    int _notifyDepth;

    internal string GetBucketFile(string bucket) => Path.Combine(_directory, bucket);

    // Key texts split once each: a coin landing reads and writes the cash, and each split made two strings.
    readonly Dictionary<string, BucketAndId> _splits = new();

    BucketAndId Split(string key)
    {
        if (_splits.TryGetValue(key, out var s)) return s;
        s = GetBucketAndId(key);
        if (_splits.Count < 4096) _splits[key] = s;
        return s;
    }

    /// <summary>Splits a key text at its last "_".</summary>
    internal static BucketAndId GetBucketAndId(string id)
    {
        int i = id.LastIndexOf('_');
        if (i < 0) return new BucketAndId(DefaultBucket, id);
        if (i == 0) return new BucketAndId(null, id[1..]);
        if (i == id.Length - 1) return new BucketAndId(DefaultBucket, id[..^1]);
        return new BucketAndId(id[..i], id[(i + 1)..]);
    }

    /// <summary>
    /// Bucket names come from key texts, and those carry designer-chosen text, so a name is only used as a
    /// file name when it is a plain one: nothing that could point elsewhere, clash with our own files, or
    /// be refused by the file system.
    /// </summary>
    internal static bool IsPlainBucketName(string name)
    {
        if (name.Length == 0 || name == "." || name == "..") return false;
        if (name.IndexOfAny(['/', '\\', '\0']) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        if (string.Equals(name, BucketsListName, StringComparison.OrdinalIgnoreCase)) return false;
        if (name.EndsWith(DurableFile.TempSuffix, StringComparison.OrdinalIgnoreCase)) return false;
        for (int i = 0; i < name.Length; i++)
        {
            if (!char.IsSurrogate(name[i])) continue;
            if (char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) { i++; continue; }
            return false; // a lone surrogate has no file-name form
        }
        if (Encoding.UTF8.GetByteCount(name) + DurableFile.TempSuffix.Length > 255) return false;
        if (OperatingSystem.IsWindows() && (name.EndsWith('.') || name.EndsWith(' '))) return false;
        return true;
    }

    /// <summary>The bucket to keep this key's value in on disk, or null to keep it in memory only.</summary>
    string? DiskBucket(BucketAndId split, string key)
    {
        if (split.Bucket == null) return null;
        if (IsPlainBucketName(split.Bucket)) return split.Bucket;
        if (_reportedNames.Add(split.Bucket))
            Log.Error("Storage: " + key + " is kept in memory only: its bucket name \"" + split.Bucket + "\" cannot be a file name.");
        return null;
    }

    internal bool GetBucketExists(string bucketId) => _bucketsList.Contains(bucketId);

    internal IReadOnlyDictionary<string, string>? GetBucket(string bucketId) => _bucketsData.GetValueOrDefault(bucketId);

    internal void CreateNewBucket(string bucketId, bool saveList = true)
    {
        _bucketsList.Add(bucketId);
        _bucketsData[bucketId] = new OrderedDictionary<string, string>();
        if (saveList) SaveBucketsList();
    }

    /// <summary>Rewrites the bucket's file; flushed to the disk at once, or at the end of the frame when the game runs.</summary>
    internal void Save(string bucket) => Save(bucket, durable: _flusher == null);

    // A new bucket is on the disk before the list names it: the list must never name a bucket without a file.
    void Save(string bucket, bool durable)
    {
        EnsureFolder();
        var file = GetBucketFile(bucket);
        var bytes = Encode(_bucketsData[bucket]);
        if (durable) DurableFile.Write(file, bytes);
        else if (DurableFile.Replace(file, bytes) && !_unflushed.Contains(file)) _unflushed.Add(file);
    }

    readonly StringBuilder _json = new();
    char[] _jsonChars = new char[256];
    byte[] _jsonBytes = new byte[1024];

    /// <summary>A bucket's file content, in buffers reused from write to write (valid until the next call).</summary>
    ReadOnlySpan<byte> Encode(OrderedDictionary<string, string> map)
    {
        _json.Clear();
        CompactJson.WriteMap(_json, map);
        if (_jsonChars.Length < _json.Length) _jsonChars = new char[_json.Length * 2];
        _json.CopyTo(0, _jsonChars, 0, _json.Length);
        var chars = _jsonChars.AsSpan(0, _json.Length);
        var max = CompactJson.Utf8NoBom.GetMaxByteCount(chars.Length);
        if (_jsonBytes.Length < max) _jsonBytes = new byte[max];
        return _jsonBytes.AsSpan(0, CompactJson.Utf8NoBom.GetBytes(chars, _jsonBytes));
    }

    internal void SaveBucketsList()
    {
        EnsureFolder();
        DurableFile.Write(_bucketsFileName, CompactJson.Utf8NoBom.GetBytes(CompactJson.List(_bucketsList)));
    }

    bool _folderKnown;

    /// <summary>
    /// The data folder deleted under the running game would otherwise come back holding only the next bucket
    /// written, without the list: every bucket in memory is written back with it.
    /// </summary>
    void EnsureFolder()
    {
        if (Directory.Exists(_directory)) { _folderKnown = true; return; }
        if (!_folderKnown) return; // a first start: the first write makes the folder
        _folderKnown = false;
        Log.Error("Storage: the data folder " + _directory + " is gone; writing every saved value back into a new one.");
        foreach (var b in _bucketsList)
            DurableFile.Write(GetBucketFile(b), CompactJson.Utf8NoBom.GetBytes(CompactJson.Map(_bucketsData[b])));
        DurableFile.Write(_bucketsFileName, CompactJson.Utf8NoBom.GetBytes(CompactJson.List(_bucketsList)));
        _folderKnown = Directory.Exists(_directory);
    }

    internal void DeleteBucket(string bucket)
    {
        _unflushed.Remove(GetBucketFile(bucket));
        _bucketsList.Remove(bucket);
        _bucketsData.Remove(bucket);
        // The list first: a crash in between leaves an unlisted file, which the next write of that bucket replaces.
        SaveBucketsList();
        DurableFile.Delete(GetBucketFile(bucket));
    }

    internal void Load()
    {
        _folderKnown = Directory.Exists(_directory);
        LoadBucketsList();
        foreach (var bucket in _bucketsList)
        {
            var file = GetBucketFile(bucket);
            RemoveLeftover(file);
            _bucketsData[bucket] = ReadBucket(file);
        }
        if (_bucketsData.TryGetValue(DefaultBucket, out var counters)) ClampCounters(counters);
        RemoveUnlistedLeftovers();
    }

    /// <summary>
    /// Money, levels and prices are 32-bit counters. A saved number beyond that (edited by hand, or saved by
    /// a build whose cash could overflow) would not read at all and fall back to 0: it holds the nearest
    /// value that fits instead.
    /// </summary>
    static void ClampCounters(OrderedDictionary<string, string> map)
    {
        foreach (var id in Enum.GetValues<StorageIds>())
        {
            if (id < StorageIds.CurrentLevelIndex || !map.TryGetValue(Key(id), out var text)) continue;
            if (!double.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var n) || double.IsNaN(n))
                continue;
            if (n >= int.MinValue && n <= int.MaxValue) continue;
            var clamped = n > 0 ? int.MaxValue : int.MinValue;
            map[Key(id)] = SerializationWrapper.Serialize(clamped);
            Log.Error("Storage: the saved " + Key(id) + " " + text + " is out of range; it is kept as " + clamped.ToString(CultureInfo.InvariantCulture) + ".");
        }
    }

    /// <summary>
    /// A crash in the first write of a new bucket leaves its temporary file while the bucket is not yet
    /// listed. No bucket name ends in the temporary suffix, so such a file beside a plain name is ours.
    /// </summary>
    void RemoveUnlistedLeftovers()
    {
        string[] leftovers;
        try
        {
            if (!Directory.Exists(_directory)) return;
            leftovers = Directory.GetFiles(_directory, "*" + DurableFile.TempSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Storage: cannot look for leftovers in " + _directory + ": " + e.Message);
            return;
        }
        foreach (var tmp in leftovers)
        {
            var name = Path.GetFileName(tmp)[..^DurableFile.TempSuffix.Length];
            if (IsPlainBucketName(name)) RemoveLeftover(GetBucketFile(name));
        }
    }

    internal void LoadBucketsList()
    {
        RemoveLeftover(_bucketsFileName);
        if (!File.Exists(_bucketsFileName))
        {
            // A fresh install has no bucket files either. Saves without their list (deleted by hand, or the
            // folder deleted under a running game that then wrote one bucket back) must not read as a fresh
            // start: the next write of a bucket would replace its file and the progress in it.
            var beside = FindBucketFiles();
            if (beside.Count == 0) return;
            Log.Error("Storage: " + _bucketsFileName + " is missing; listing the readable bucket files found beside it: " + string.Join(", ", beside) + ".");
            _bucketsList.AddRange(beside);
            SaveBucketsList();
            return;
        }
        List<string>? names = null;
        string problem;
        try
        {
            using var doc = JsonDocument.Parse(ReadJson(_bucketsFileName));
            problem = "expected an array of bucket names";
            if (doc.RootElement.ValueKind == JsonValueKind.Array && doc.RootElement.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String))
                names = doc.RootElement.EnumerateArray().Select(e => e.GetString()!).ToList();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { problem = e.Message; names = null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Storage: cannot read " + _bucketsFileName + ": " + e.Message + "; starting with no saved values.");
            return;
        }
        if (names == null)
        {
            var aside = MoveAside(_bucketsFileName);
            // The bucket files themselves may be fine: without them listed, the next write of a bucket would
            // replace its file and lose every other value in it.
            var found = FindBucketFiles();
            Log.Error("Storage: cannot read " + _bucketsFileName + " (" + problem + ")" + AsideText(aside) +
                      (found.Count == 0 ? "; starting with no saved values." : "; listing the readable bucket files found beside it: " + string.Join(", ", found) + "."));
            if (found.Count == 0) return;
            _bucketsList.AddRange(found);
            SaveBucketsList();
            return;
        }
        foreach (var n in names)
        {
            if (!IsPlainBucketName(n) || _bucketsList.Contains(n))
            {
                Log.Error("Storage: " + _bucketsFileName + " names the bucket \"" + n + "\", which cannot be a file of its own; it is ignored.");
                continue;
            }
            _bucketsList.Add(n);
        }
    }

    /// <summary>Files of the data directory with a bucket's name that read as a bucket (an object of texts), by name.</summary>
    List<string> FindBucketFiles()
    {
        var found = new List<string>();
        try
        {
            if (!Directory.Exists(_directory)) return found;
            foreach (var file in Directory.GetFiles(_directory).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(file);
                if (name == BucketsListName || name.EndsWith(DurableFile.TempSuffix, StringComparison.Ordinal) ||
                    name.Contains(".unreadable", StringComparison.Ordinal) || !IsPlainBucketName(name)) continue;
                try
                {
                    using var doc = JsonDocument.Parse(ReadJson(file));
                    if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.EnumerateObject().All(p => p.Value.ValueKind == JsonValueKind.String))
                        found.Add(name);
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException) { }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // not ours to read (a lock held on it)
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Storage: cannot look for bucket files in " + _directory + ": " + e.Message);
        }
        return found;
    }

    /// <summary>
    /// A listed bucket's values. A missing or unreadable file gives an empty bucket, and an unreadable one is
    /// kept aside. Members that are not texts (a hand-edited number) are left out and named; the file is kept
    /// aside as it was and rewritten with the readable members, so those are not lost with it.
    /// </summary>
    static OrderedDictionary<string, string> ReadBucket(string file)
    {
        var map = new OrderedDictionary<string, string>();
        if (!File.Exists(file) && !Directory.Exists(file))
        {
            Log.Error("Storage: the bucket file " + file + " is missing; the bucket starts empty.");
            return map;
        }
        string problem = "expected an object of texts";
        var bad = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(ReadJson(file));
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.String) map[p.Name] = p.Value.GetString()!;
                    else bad.Add(p.Name);
                }
                if (bad.Count == 0) return map;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) // InvalidOperation: a text that is not UTF-8
        {
            problem = e.Message;
            map.Clear();
            bad.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Storage: cannot read the bucket file " + file + ": " + e.Message + "; the bucket starts empty.");
            return new OrderedDictionary<string, string>();
        }
        if (bad.Count > 0)
        {
            var copy = MoveAside(file);
            var what = (bad.Count == 1 ? "the member " : "the members ") + string.Join(", ", bad.Select(b => "\"" + b + "\"")) +
                       (bad.Count == 1 ? " is not a text" : " are not texts");
            if (map.Count == 0)
            {
                Log.Error("Storage: cannot read the bucket file " + file + " (" + what + ")" + AsideText(copy) + "; the bucket starts empty.");
                return map;
            }
            // Rewritten only once the original is safe aside: the next save drops the bad members anyway.
            if (copy != null)
                try { DurableFile.Write(file, CompactJson.Utf8NoBom.GetBytes(CompactJson.Map(map))); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("Storage: cannot rewrite the bucket file " + file + ": " + e.Message);
                }
            Log.Error("Storage: in the bucket file " + file + " " + what + "; it is left out and the other " + map.Count +
                      (map.Count == 1 ? " value is kept" : " values are kept") +
                      (copy == null ? "" : "; the file as it was is kept as " + Path.GetFileName(copy)) + ".");
            return map;
        }
        var aside = MoveAside(file);
        Log.Error("Storage: cannot read the bucket file " + file + " (" + problem + ")" + AsideText(aside) + "; the bucket starts empty.");
        return new OrderedDictionary<string, string>();
    }

    static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>Far more than the game ever saves in one file; anything bigger is not a save of ours.</summary>
    internal const long MaxFileBytes = 16L << 20;

    /// <summary>A saved file's bytes without a leading UTF-8 byte-order mark, which editors may add and the JSON reader refuses.</summary>
    static ReadOnlyMemory<byte> ReadJson(string file)
    {
        // Checked before reading: a runaway file, a pipe or a device must not take the memory (or the start-up) with it.
        // Such a file is unreadable like broken JSON: kept aside, and the save goes on without it.
        byte[] bytes;
        try { bytes = SafeFiles.ReadAllBytes(file, MaxFileBytes); }
        catch (UnreadableFileException e) { throw new JsonException(e.Problem); }
        return bytes.AsSpan().StartsWith(Utf8Bom) ? bytes.AsMemory(Utf8Bom.Length) : bytes;
    }

    static string AsideText(string? aside) => aside == null ? "" : "; it is kept as " + Path.GetFileName(aside);

    /// <summary>Renames an unreadable file out of the way, never over another file; null when that fails.</summary>
    static string? MoveAside(string file)
    {
        try
        {
            var aside = file + ".unreadable";
            for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = file + ".unreadable" + n;
            // A folder in the file's place goes aside too: the next save could never replace it.
            if (Directory.Exists(file) && !File.Exists(file)) Directory.Move(file, aside);
            else File.Move(file, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Storage: cannot move " + file + " aside: " + e.Message);
            return null;
        }
    }

    /// <summary>A temporary file left by a crash mid-write holds nothing the real file lacks: the rename never happened.</summary>
    static void RemoveLeftover(string file)
    {
        var tmp = DurableFile.TempPath(file);
        try { if (File.Exists(tmp)) File.Delete(tmp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Storage: cannot remove the leftover " + tmp + ": " + e.Message);
        }
    }
}
