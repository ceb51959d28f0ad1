/*
 * Turns JSON files and other assets under one content root into objects the engine can use, and
 * reports broken content as a ContentException naming the file and the place in it. ContentLoader
 * checks paths, parses, and caches templates and assets by content path. ObjectTreeBuilder makes
 * the object trees in two phases: it first creates the objects and components and collects their
 * ids, then binds component fields, so a field can refer to something written further down. The
 * parsed document must stay open until the second phase is done, because the waiting components
 * still read from it.
 */
using System.Numerics;
using System.Text.Json;

namespace Slingtown.Engine.Content;

/// <summary>
/// Reads scenes ("scenes/NAME.json"), object templates and data assets (any "PATH.json") under the content
/// root, and other assets through loaders registered per type. Paths are relative to the root, with '/'
/// separators and no extension; they never leave the root.
/// </summary>
public sealed class ContentLoader
{
    readonly Dictionary<string, SceneObject> _templates = new();
    /// <summary>
    /// Keyed by path alone, not by path and type: one content path stands for one asset, whichever
    /// type asked for it first.
    /// </summary>
    readonly Dictionary<string, object> _assets = new();
    /// <summary>
    /// Paths now being loaded, used to catch cycles. The prefixes "template:" and "asset:" keep the
    /// two kinds apart, and each load removes its entry in a finally block, so a failed load can be
    /// tried again.
    /// </summary>
    readonly HashSet<string> _loading = new();
    readonly Dictionary<Type, Func<string, string, object>> _loaders = new();

    public ContentLoader(string root, TypeCatalogue types)
    {
        // "content/" as shell completion types it must name the same folder as "content".
        var full = Path.GetFullPath(root);
        // FullPath appends a separator to Root and DisplayName takes its last folder name, so a
        // trailing separator must go. A bare drive or file system root is kept whole, since its
        // separator is part of its name.
        Root = full.Length > Path.GetPathRoot(full)!.Length ? Path.TrimEndingDirectorySeparator(full) : full;
        Types = types;
    }

    public string Root { get; }
    public TypeCatalogue Types { get; }

    /// <summary>Maps a layer name used in content to its number (set by the physics settings).</summary>
    public Func<string, int?>? LayerByName { get; set; }

    /// <summary>
    /// Used for files and generated scenes alike, so both may contain comments and trailing commas.
    /// </summary>
    static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Registers how assets of type T are made from a content path: (absolute path without extension, content path) → asset.</summary>
    public void RegisterLoader<T>(Func<string, string, T> load) where T : class, IAsset =>
        _loaders[typeof(T)] = (abs, rel) => load(abs, rel);

    /// <summary>Absolute path of a content path; throws for paths that would leave the content root.</summary>
    public string FullPath(string contentPath, string extension = "")
    {
        // Only a whole ".." segment is refused: "a/../b" fails, while "a..b" is an ordinary name.
        // Both slash kinds are split on, whatever the platform.
        if (string.IsNullOrWhiteSpace(contentPath) || Path.IsPathRooted(contentPath) || contentPath.Split('/', '\\').Any(p => p == ".."))
            throw new ContentException($"bad content path '{contentPath}': use a relative path inside the content folder");
        var full = Path.GetFullPath(Path.Combine(Root, contentPath + extension));
        // The separator matters: with the root /g/content, the path /g/content2/x begins with the
        // root's text but not with "/g/content/".
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ContentException($"bad content path '{contentPath}': it leaves the content folder");
        return full;
    }

    /// <summary><see cref="FullPath"/> for a path named in a file: a bad path is reported where it is written.</summary>
    string FullPathFrom(string contentPath, string extension, string requestedBy, string at)
    {
        // FullPath's own exceptions carry no File, which is how they are recognised here. Without
        // a requester there is no better place to name, so the exception passes through unchanged.
        try { return FullPath(contentPath, extension); }
        catch (ContentException e) when (requestedBy != "" && e.File == null) { throw new ContentException(requestedBy, at, e.Message); }
    }

    /// <summary>
    /// A malformed path throws here, as in FullPath; false means only that a well-formed path has
    /// no file.
    /// </summary>
    public bool Exists(string contentPath, string extension) => File.Exists(FullPath(contentPath, extension));

    /// <summary>
    /// The caller owns the returned document and must dispose it, but not before the last use of
    /// its elements. requestedBy and at name the file and JSON location that asked for this one,
    /// and are empty for a direct load.
    /// </summary>
    internal JsonDocument ParseFile(string contentPath, string requestedBy = "", string at = "")
    {
        var file = FullPathFrom(contentPath, ".json", requestedBy, at);
        var shown = DisplayName(file);
        // A folder of this name is not reported as missing; it goes on to the read below, whose
        // failure is reported instead.
        if (!File.Exists(file) && !Directory.Exists(file))
        {
            if (requestedBy != "") throw new ContentException(requestedBy, at, $"missing file {shown}");
            throw new ContentException(shown, "$", "file not found");
        }
        byte[] bytes;
        try { bytes = SafeFiles.ReadAllBytes(file, MaxFileBytes); }
        catch (UnreadableFileException e) { throw new ContentException(shown, "$", "the file " + e.Problem); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException(shown, "$", "cannot be read: " + e.Message); }
        // The reader checks the encoding of a text only when it is read, as an exception of another kind.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            var (line, col) = FirstBadByte(bytes);
            throw new ContentException(shown, $"line {line}, byte {col}", "the file is not UTF-8 text");
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, JsonOptions); }
        catch (JsonException e)
        {
            throw new ContentException(shown, $"line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}", $"malformed JSON ({e.Message.Split(" Path:")[0].Split(" LineNumber:")[0]})");
        }
        // On failure the caller never receives the document, so it has to be disposed here.
        try { RefuseRepeatedKeys(doc.RootElement, shown, "$"); }
        catch { doc.Dispose(); throw; }
        return doc;
    }

    /// <summary>Far more than any content file holds (the biggest scene is about 50 KB).</summary>
    public const long MaxFileBytes = 16L << 20;

    /// <summary>
    /// The reader keeps the last of two values given for one key and the binder would never know the first was
    /// there: a key given twice is as much a mistake as an unknown one, and is reported where it is written.
    /// </summary>
    static void RefuseRepeatedKeys(JsonElement e, string file, string path)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            HashSet<string>? seen = null;
            foreach (var p in e.EnumerateObject())
            {
                // The set is made at the first key, so an empty object costs none. The comparison
                // is ordinal: "name" and "Name" count as two different keys.
                seen ??= new HashSet<string>(StringComparer.Ordinal);
                if (!seen.Add(p.Name)) throw new ContentException(file, $"{path}.{p.Name}", $"the key '{p.Name}' is given twice");
                RefuseRepeatedKeys(p.Value, file, $"{path}.{p.Name}");
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in e.EnumerateArray()) RefuseRepeatedKeys(item, file, $"{path}[{i++}]");
        }
    }

    static (int line, int column) FirstBadByte(byte[] bytes)
    {
        int line = 1, start = 0, i = 0;
        while (i < bytes.Length)
        {
            var status = System.Text.Rune.DecodeFromUtf8(bytes.AsSpan(i), out _, out var n);
            if (status != System.Buffers.OperationStatus.Done) break;
            if (bytes[i] == (byte)'\n') { line++; start = i + 1; }
            i += n;
        }
        return (line, i - start + 1);
    }

    /// <summary>
    /// Shortens a path for messages: with the root /g/content, /g/content/scenes/a.json shows as
    /// content/scenes/a.json. A path that does not begin with the root comes back unchanged.
    /// </summary>
    public string DisplayName(string fullPath) =>
        fullPath.StartsWith(Root, StringComparison.Ordinal) ? Path.Combine(Path.GetFileName(Root), Path.GetRelativePath(Root, fullPath)) : fullPath;

    /// <summary>
    /// Scenes made in code as scene text (the generated towns), asked first by scene name: the text, or null
    /// when it makes no scene of that name. Such a scene then loads exactly as a scene file does.
    /// </summary>
    public Func<string, byte[]?>? SceneSource { get; set; }

    /// <summary>Whether a scene of this name can be loaded: made by <see cref="SceneSource"/> or a file under scenes/.</summary>
    public bool SceneExists(string sceneName) =>
        SceneSource?.Invoke(sceneName) != null || Exists("scenes/" + sceneName, ".json");

    internal (JsonDocument doc, string display) ParseSceneFile(string sceneName)
    {
        // Generated text wins over a file of the same name. It has no path, so messages show a
        // label instead.
        if (SceneSource?.Invoke(sceneName) is { } text)
        {
            var shown = "generated scene " + sceneName;
            JsonDocument doc;
            try { doc = JsonDocument.Parse(text, JsonOptions); }
            catch (JsonException e) { throw new ContentException(shown, $"line {(e.LineNumber ?? 0) + 1}", "malformed JSON (" + e.Message.Split(" Path:")[0] + ")"); }
            return (doc, shown);
        }
        var rel = "scenes/" + sceneName;
        return (ParseFile(rel), DisplayName(FullPath(rel, ".json")));
    }

    /// <summary>
    /// Checks only the scene's outer shape and creates no objects yet. The caller drives BuildRoot
    /// and then binding, and must keep the document open until binding ends.
    /// </summary>
    internal ObjectTreeBuilder BeginScene((JsonDocument doc, string display) file)
    {
        var root = file.doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException(file.display, "$", "expected a scene object {\"objects\": [...]}");
        foreach (var p in root.EnumerateObject())
            if (p.Name != "objects") throw new ContentException(file.display, $"$.{p.Name}", $"unknown key '{p.Name}' (a scene has only \"objects\")");
        if (!root.TryGetProperty("objects", out var objs) || objs.ValueKind != JsonValueKind.Array)
            throw new ContentException(file.display, "$.objects", "expected an array of objects");
        return new ObjectTreeBuilder(this, file.display, objs, "$.objects");
    }

    /// <summary>A scene built from a file and attached now (tests, tools).</summary>
    public List<SceneObject> BuildSceneObjects(string sceneName)
    {
        var b = BeginScene(ParseSceneFile(sceneName));
        var roots = new List<SceneObject>();
        for (int i = 0; i < b.RootCount; i++) roots.Add(b.BuildRoot(i));
        // Binding waits until the last root is built, so a component in the first root can refer
        // to an id in the last.
        b.BindAll();
        return roots;
    }

    /// <summary>An object template: a detached object tree, loaded once and cached. Clone it to use it.</summary>
    public SceneObject LoadTemplate(string path, string requestedBy = "", string at = "")
    {
        if (_templates.TryGetValue(path, out var t)) return t;
        // A template is cached only once complete, so one that contains itself misses the cache
        // and arrives here a second time: A uses B, B uses A, and the second request for A throws.
        if (!_loading.Add("template:" + path)) throw new ContentException(requestedBy, at, $"template {path} refers to itself");
        try
        {
            using var doc = ParseFile(path, requestedBy, at);
            var display = DisplayName(FullPath(path, ".json"));
            var b = new ObjectTreeBuilder(this, display, doc.RootElement, "$", single: true);
            var obj = b.BuildRoot(0);
            // Binding must finish inside this method, because the document is disposed on leaving
            // it. Caching comes after, so a template that fails to bind is not handed out later.
            b.BindAll();
            _templates[path] = obj;
            return obj;
        }
        finally { _loading.Remove("template:" + path); }
    }

    public T LoadAsset<T>(string path) where T : class, IAsset => (T)LoadAssetFor(typeof(T), path, "", "");

    internal object LoadAssetFor(Type t, string path, string requestedBy, string at)
    {
        // If "sounds/hit" was loaded as an AudioClip, a later request for an unrelated type at
        // that path fails here rather than loading a second asset.
        if (_assets.TryGetValue(path, out var cached))
            return t.IsInstanceOfType(cached) ? cached : throw new ContentException(requestedBy, at, $"expected a {t.Name} at {path}, found a {cached.GetType().Name}");

        // Data assets are read from JSON here and do not go through the registered loaders.
        if (typeof(DataAsset).IsAssignableFrom(t)) return LoadDataAsset(t, path, requestedBy, at);

        foreach (var (type, load) in _loaders)
        {
            // A loader also serves requests for a base type or interface of what it makes. If
            // several fit, the first one enumerated is used.
            if (!t.IsAssignableFrom(type)) continue;
            object a;
            // A ContentException already says where the trouble is and passes unchanged. Others,
            // such as the FileNotFoundException from AudioClip.LoadContent, are wrapped so that
            // the message names the file that asked.
            try { a = load(FullPathFrom(path, "", requestedBy, at), path); }
            catch (ContentException) { throw; }
            catch (Exception e) { throw new ContentException(requestedBy == "" ? path : requestedBy, at, $"cannot load {t.Name} {path}: {e.Message}"); }
            ((IAsset)a).AssetPath = path;
            _assets[path] = a;
            return a;
        }
        throw new ContentException(requestedBy == "" ? path : requestedBy, at, $"no loader for assets of type {t.Name}");
    }

    object LoadDataAsset(Type t, string path, string requestedBy, string at)
    {
        // Guards only the stretch before the asset enters _assets. A request for the same path
        // while the fields are being bound is answered from that cache by LoadAssetFor.
        if (!_loading.Add("asset:" + path)) throw new ContentException(requestedBy, at, $"data asset {path} refers to itself");
        try
        {
            using var doc = ParseFile(path, requestedBy, at);
            var display = DisplayName(FullPath(path, ".json"));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException(display, "$", "expected a data asset object {\"type\": ..., fields}");
            if (!root.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
                throw new ContentException(display, "$.type", "expected the data asset's type name");
            // Here at2 is the type named in the asset file, while at is the JSON location of
            // whoever asked for the asset.
            if (!Types.TryResolve(typeEl.GetString()!, out var at2, out var problem) || !typeof(DataAsset).IsAssignableFrom(at2))
                throw new ContentException(display, "$.type", problem ?? $"'{typeEl.GetString()}' is not a data asset type");
            // The asset file itself is in order at this point; the mistake lies with the reference
            // to it, so the requester's location is reported when there is one.
            if (!t.IsAssignableFrom(at2))
                throw new ContentException(requestedBy == "" ? display : requestedBy, at, $"expected a {t.Name} at {path}, found a {at2.Name}");
            var asset = (DataAsset)Activator.CreateInstance(at2)!;
            asset.AssetPath = path;
            // The last path segment becomes the name: "data/towns/harbour" gives "harbour".
            asset.name = path.Split('/')[^1];
            _assets[path] = asset; // before binding, so assets may refer to each other
            try
            {
                var ctx = new BindContext { File = display, Loader = this };
                JsonBinder.BindFields(asset, root, ctx, "$", new HashSet<string> { "type" });
            }
            catch { _assets.Remove(path); throw; }
            // Runs once this asset's own fields are bound. Where two assets refer to each other,
            // the one loaded second gets its call while the first is still being bound, so
            // OnLoaded cannot count on a referenced asset being complete.
            asset.OnLoaded();
            return asset;
        }
        finally { _loading.Remove("asset:" + path); }
    }
}

/// <summary>Builds detached object trees from JSON: objects and components first, then field binding once every id is known.</summary>
internal sealed class ObjectTreeBuilder
{
    /// <summary>
    /// Keys that BuildComponent reads itself. They are passed to the binder so that it does not
    /// take them for component fields.
    /// </summary>
    static readonly HashSet<string> ComponentKeys = new() { "type", "id", "enabled" };
    static readonly HashSet<string> ObjectKeys = new() { "name", "id", "layer", "active", "position", "rotation", "scale", "flags", "components", "children", "template" };

    readonly ContentLoader _loader;
    readonly BindContext _ctx;
    readonly JsonElement _roots;
    readonly string _path;
    readonly bool _single;
    /// <summary>
    /// Components waiting for their fields, in build order: an object's own components come before
    /// those of its children. Each entry's JSON belongs to the parsed document, which must still be
    /// open when its turn comes.
    /// </summary>
    readonly List<(Component comp, JsonElement json, string path)> _pending = new();

    public ObjectTreeBuilder(ContentLoader loader, string file, JsonElement roots, string path, bool single = false)
    {
        _loader = loader;
        _ctx = new BindContext { File = file, Loader = loader };
        _roots = roots;
        _path = path;
        _single = single;
    }

    /// <summary>
    /// In single mode, used for templates, the JSON element is the one root object itself;
    /// otherwise it must be an array, which BeginScene has checked.
    /// </summary>
    public int RootCount => _single ? 1 : _roots.GetArrayLength();

    public SceneObject BuildRoot(int i) => _single ? Build(_roots, _path, null) : Build(_roots[i], $"{_path}[{i}]", null);

    /// <summary>
    /// Index in _pending of the next component to bind; those before it are done.
    /// </summary>
    int _bound;

    public void BindAll() => BindSome(int.MaxValue);

    /// <summary>Binds the fields of up to <paramref name="max"/> more components; false once all are bound.</summary>
    public bool BindSome(int max)
    {
        // The sum is made as a long because BindAll passes int.MaxValue, which would overflow an
        // int once _bound is above 0. With 10 pending, BindSome(4) covers 0-3, then 4-7, then 8-9,
        // and only the third call returns false.
        int end = (int)Math.Min(_pending.Count, (long)_bound + max);
        for (; _bound < end; _bound++)
        {
            var (comp, json, path) = _pending[_bound];
            JsonBinder.BindFields(comp, json, _ctx, path, ComponentKeys);
        }
        if (_bound < _pending.Count) return true;
        // Lets go of the components and their JSON, and resets the index with the list so that
        // UnboundCount stays 0 and further roots can be built.
        _pending.Clear();
        _bound = 0;
        return false;
    }

    /// <summary>Components built and not yet bound.</summary>
    public int UnboundCount => _pending.Count - _bound;

    ContentException Err(string path, string problem) => new(_ctx.File, path, problem);

    /// <summary>
    /// Builds one object and, by recursion, its children. Path grows along the way, for example
    /// "$.objects[0].children[2]", so an error points at the exact element.
    /// </summary>
    SceneObject Build(JsonElement e, string path, SceneObject? parent)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Err(path, "expected an object {\"name\": ..., \"components\": [...]}");
        foreach (var p in e.EnumerateObject())
            if (!ObjectKeys.Contains(p.Name)) throw Err($"{path}.{p.Name}", $"unknown object key '{p.Name}' (expected one of {string.Join(", ", ObjectKeys)})");

        SceneObject obj;
        if (e.TryGetProperty("template", out var tpl))
        {
            if (tpl.ValueKind != JsonValueKind.String) throw Err($"{path}.template", "expected a template path");
            var template = _loader.LoadTemplate(tpl.GetString()!, _ctx.File, $"{path}.template");
            // The cached template is shared, so each use gets its own copy. The keys read below
            // then override the copy's values, while components and children are added to those it
            // already has. Ids from the template's file were registered with that file's builder,
            // not this one.
            obj = ObjectCloner.CloneDetached(template, new Dictionary<object, object>());
        }
        else obj = SceneObject.CreateDetached("Object");

        if (e.TryGetProperty("name", out var n)) obj.Name = n.ValueKind == JsonValueKind.String ? n.GetString()! : throw Err($"{path}.name", "expected a text");
        if (e.TryGetProperty("id", out var id)) AddId(id, obj, $"{path}.id");
        if (e.TryGetProperty("layer", out var layer)) obj.SetLayerRaw(Layer(layer, $"{path}.layer"));
        if (e.TryGetProperty("active", out var act))
            obj.SetActiveSelfRaw(act.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Err($"{path}.active", "expected true or false") });
        if (e.TryGetProperty("flags", out var flags))
        {
            if (flags.ValueKind != JsonValueKind.Array) throw Err($"{path}.flags", "expected an array of flag names");
            int k = 0;
            foreach (var f in flags.EnumerateArray())
            {
                if (f.ValueKind != JsonValueKind.String || !Enum.TryParse<ObjectFlags>(f.GetString(), out var fl) || fl == ObjectFlags.None)
                    throw Err($"{path}.flags[{k}]", "expected Hidden, NotSaved or KeepAcrossScenes");
                // Flags are added to those a template brought along; content has no way here to
                // clear one.
                obj.Flags |= fl;
                k++;
            }
        }
        var tr = obj.Transform;
        if (e.TryGetProperty("position", out var pos)) tr.LocalPosition = (Vector3)JsonBinder.Convert(pos, typeof(Vector3), _ctx, $"{path}.position")!;
        if (e.TryGetProperty("rotation", out var rot)) tr.LocalRotation = JsonBinder.ToQuaternion(rot, _ctx, $"{path}.rotation");
        // A single number scales evenly: 2 means (2, 2, 2).
        if (e.TryGetProperty("scale", out var sc))
            tr.LocalScale = sc.ValueKind == JsonValueKind.Number ? new Vector3(sc.GetSingle()) : (Vector3)JsonBinder.Convert(sc, typeof(Vector3), _ctx, $"{path}.scale")!;

        if (parent != null) tr.AttachTo(parent.Transform);

        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Err($"{path}.components", "expected an array of components");
            int k = 0;
            foreach (var c in comps.EnumerateArray()) BuildComponent(obj, c, $"{path}.components[{k++}]");
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Err($"{path}.children", "expected an array of objects");
            int k = 0;
            foreach (var c in children.EnumerateArray()) Build(c, $"{path}.children[{k++}]", obj);
        }
        return obj;
    }

    void BuildComponent(SceneObject obj, JsonElement c, string path)
    {
        if (c.ValueKind != JsonValueKind.Object) throw Err(path, "expected a component {\"type\": ..., fields}");
        if (!c.TryGetProperty("type", out var te) || te.ValueKind != JsonValueKind.String) throw Err($"{path}.type", "expected a component type name");
        if (!_loader.Types.TryResolve(te.GetString()!, out var type, out var problem) || !typeof(Component).IsAssignableFrom(type))
            throw Err($"{path}.type", problem ?? $"'{te.GetString()}' is not a component type");
        // The type needs a public parameterless constructor and must not be abstract, or creation
        // throws.
        var comp = (Component)Activator.CreateInstance(type)!;
        // Callbacks are held back because the fields still have their defaults:
        // AudioSource.OnActivate, for one, would find playOnAwake false and no clip.
        obj.AddComponent(comp, runCallbacks: false);
        if (c.TryGetProperty("enabled", out var en))
            comp.Enabled = en.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Err($"{path}.enabled", "expected true or false") };
        if (c.TryGetProperty("id", out var id)) AddId(id, comp, $"{path}.id");
        _pending.Add((comp, c, path));
    }

    void AddId(JsonElement id, object target, string path)
    {
        if (id.ValueKind != JsonValueKind.String) throw Err(path, "expected a text id");
        var s = id.GetString()!;
        // Objects and components share one set of ids within a file, so a component cannot reuse
        // an object's id.
        if (!_ctx.Ids.TryAdd(s, target)) throw Err(path, $"duplicate id '{s}'");
    }

    int Layer(JsonElement e, string path)
    {
        // A number outside 0-31, or a fraction such as 2.5, falls through to the error. A name
        // works only once LayerByName has been set and knows it.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) && n is >= 0 and <= 31) return n;
        if (e.ValueKind == JsonValueKind.String && _loader.LayerByName?.Invoke(e.GetString()!) is int l) return l;
        throw Err(path, "expected a layer number 0-31 or a layer name from the project settings");
    }
}
