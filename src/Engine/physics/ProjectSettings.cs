using System.Numerics;
using System.Text.Json;

namespace Slingtown.Engine.Physics;

/// <summary>
/// Project-wide physics and layer settings, read from content/settings/project.json. The physics step set
/// here is the fixed step of the frame loop, so the slingshot's path and the simulation share it.
/// </summary>
public sealed class ProjectSettings
{
    public const string ContentPath = "settings/project";
    public const int LayerCount = 32;
    /// <summary>Jitter2 asks for steps of at most 1/60 s.</summary>
    public const float MaxFixedDeltaTime = 1f / 60f;

    readonly string[] _layerNames = new string[LayerCount];
    readonly uint[] _collides = new uint[LayerCount];

    public ProjectSettings()
    {
        Array.Fill(_layerNames, "");
        Array.Fill(_collides, uint.MaxValue);
    }

    public Vector3 Gravity { get; init; } = new(0, -9.81f, 0);
    public float FixedDeltaTime { get; init; } = MaxFixedDeltaTime;
    public int Substeps { get; init; } = 1;
    public int SolverIterations { get; init; } = 6;
    public int RelaxIterations { get; init; } = 4;
    public bool AllowSleeping { get; init; } = true;
    /// <summary>Steps may use several threads; each step does when <see cref="MultithreadFromAwake"/> bodies are awake.</summary>
    public bool Multithreaded { get; init; }
    /// <summary>Fewer awake bodies step on one thread: threads cost more than they save on a sleeping town.</summary>
    public int MultithreadFromAwake { get; init; } = DefaultMultithreadFromAwake;
    public const int DefaultMultithreadFromAwake = 64;
    /// <summary>Jitter2's deterministic solver: the same results across processes, at about twice the cost.</summary>
    public bool Deterministic { get; init; }
    /// <summary>Box-box pairs get their contacts from the engine's own box test (one pass, a whole manifold) instead of Jitter2's generic one.</summary>
    public bool BoxContacts { get; init; } = true;

    /// <summary>The layer's name, or "" for an unnamed layer.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < LayerCount ? _layerNames[layer] : "";

    public int? LayerByName(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        for (int i = 0; i < LayerCount; i++) if (_layerNames[i] == name) return i;
        return null;
    }

    public void SetLayerName(int layer, string name)
    {
        CheckLayer(layer);
        _layerNames[layer] = name ?? "";
    }

    public bool LayersCollide(int a, int b) { CheckLayer(a); CheckLayer(b); return (_collides[a] & (1u << b)) != 0; }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a); CheckLayer(b);
        if (ignore) { _collides[a] &= ~(1u << b); _collides[b] &= ~(1u << a); }
        else { _collides[a] |= 1u << b; _collides[b] |= 1u << a; }
    }

    /// <summary>Bit b of entry a is set when layers a and b collide.</summary>
    internal uint[] CollisionMasks => _collides;

    static void CheckLayer(int l)
    {
        if (l is < 0 or >= LayerCount) throw new ArgumentOutOfRangeException(nameof(l), "layer must be 0-31");
    }

    /// <summary>Sets the frame loop's physics step and lets content name layers.</summary>
    public void ApplyTo(EngineRuntime runtime)
    {
        runtime.Clock.FixedDeltaTime = FixedDeltaTime;
        runtime.Content.LayerByName = LayerByName;
    }

    // ---------- loading ----------

    static readonly HashSet<string> TopKeys = new() { "physics", "layers", "ignoreLayerCollisions" };
    static readonly HashSet<string> PhysicsKeys = new() { "gravity", "fixedTimestep", "substeps", "solverIterations", "relaxIterations", "sleeping", "multithreaded", "multithreadFromAwake", "deterministic", "boxContacts" };

    /// <summary>
    /// Reads settings/project.json; a broken file is a <see cref="ContentException"/> naming the file and the place.
    /// A content folder without one (a test's scratch folder) runs on the defaults.
    /// </summary>
    public static ProjectSettings Load(ContentLoader content)
    {
        if (!content.Exists(ContentPath, ".json")) return new ProjectSettings();
        using var doc = content.ParseFile(ContentPath);
        return Parse(doc.RootElement, content.DisplayName(content.FullPath(ContentPath, ".json")));
    }

    static ProjectSettings Parse(JsonElement root, string file)
    {
        ContentException Err(string at, string problem) => new(file, at, problem);

        if (root.ValueKind != JsonValueKind.Object) throw Err("$", "expected an object {\"physics\": ..., \"layers\": ...}");
        foreach (var p in root.EnumerateObject())
            if (!TopKeys.Contains(p.Name)) throw Err($"$.{p.Name}", $"unknown key '{p.Name}' (expected one of {string.Join(", ", TopKeys)})");

        if (!root.TryGetProperty("physics", out var ph) || ph.ValueKind != JsonValueKind.Object) throw Err("$.physics", "expected the physics settings object");
        foreach (var p in ph.EnumerateObject())
            if (!PhysicsKeys.Contains(p.Name)) throw Err($"$.physics.{p.Name}", $"unknown key '{p.Name}' (expected one of {string.Join(", ", PhysicsKeys)})");

        if (!ph.TryGetProperty("gravity", out var g)) throw Err("$.physics.gravity", "missing: expected the gravity vector [x, y, z]");
        var gravity = Vec3(g, "$.physics.gravity");
        if (!ph.TryGetProperty("fixedTimestep", out var ts)) throw Err("$.physics.fixedTimestep", "missing: expected the physics step in seconds");
        if (ts.ValueKind != JsonValueKind.Number) throw Err("$.physics.fixedTimestep", "expected a number of seconds");
        var step = ts.GetSingle();
        // 1e-6 of slack so that 0.0166667 (1/60 written out) passes.
        if (!(step > 0) || step > MaxFixedDeltaTime + 1e-6f) throw Err("$.physics.fixedTimestep", $"expected a step above 0 and at most 1/60 s, found {step}");

        var s = new ProjectSettings
        {
            Gravity = gravity,
            FixedDeltaTime = step,
            Substeps = Int(ph, "substeps", 1, 1, 16),
            SolverIterations = Int(ph, "solverIterations", 6, 1, 64),
            RelaxIterations = Int(ph, "relaxIterations", 4, 0, 64),
            AllowSleeping = Bool(ph, "sleeping", true),
            Multithreaded = Bool(ph, "multithreaded", false),
            MultithreadFromAwake = Int(ph, "multithreadFromAwake", DefaultMultithreadFromAwake, 0, 1_000_000),
            Deterministic = Bool(ph, "deterministic", false),
            BoxContacts = Bool(ph, "boxContacts", true),
        };

        if (!root.TryGetProperty("layers", out var layers) || layers.ValueKind != JsonValueKind.Object)
            throw Err("$.layers", "expected an object of layer names by number, e.g. {\"0\": \"Default\"}");
        foreach (var p in layers.EnumerateObject())
        {
            var at = $"$.layers.{p.Name}";
            if (!int.TryParse(p.Name, out var n) || n is < 0 or >= LayerCount || n.ToString() != p.Name) throw Err(at, "expected a layer number 0-31 as the key");
            if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString())) throw Err(at, "expected a layer name");
            var name = p.Value.GetString()!;
            if (s.LayerByName(name) is int other) throw Err(at, $"layer name '{name}' is already used by layer {other}");
            s._layerNames[n] = name;
        }

        if (root.TryGetProperty("ignoreLayerCollisions", out var ign))
        {
            if (ign.ValueKind != JsonValueKind.Array) throw Err("$.ignoreLayerCollisions", "expected an array of layer pairs [[a, b], ...]");
            int i = 0;
            foreach (var pair in ign.EnumerateArray())
            {
                var at = $"$.ignoreLayerCollisions[{i++}]";
                if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2) throw Err(at, "expected a pair of layers [a, b]");
                s.IgnoreLayerCollision(Layer(pair[0], $"{at}[0]"), Layer(pair[1], $"{at}[1]"));
            }
        }
        return s;

        int Layer(JsonElement e, string at)
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) && n is >= 0 and < LayerCount) return n;
            if (e.ValueKind == JsonValueKind.String && s.LayerByName(e.GetString()!) is int l) return l;
            throw Err(at, "expected a layer number 0-31 or a layer name defined in \"layers\"");
        }

        Vector3 Vec3(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3 || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
                throw Err(at, "expected a vector [x, y, z]");
            return new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
        }

        int Int(JsonElement obj, string key, int dflt, int min, int max)
        {
            if (!obj.TryGetProperty(key, out var e)) return dflt;
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var v) && v >= min && v <= max) return v;
            throw Err($"$.physics.{key}", $"expected a whole number {min}-{max}");
        }

        bool Bool(JsonElement obj, string key, bool dflt)
        {
            if (!obj.TryGetProperty(key, out var e)) return dflt;
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Err($"$.physics.{key}", "expected true or false"),
            };
        }
    }
}
