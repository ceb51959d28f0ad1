/*
 * Turns parsed JSON into field values, recursing by target type. BindFields walks an object's
 * properties, finds each field through DesignerFields and passes the value to Convert, which picks
 * a reader by field type and returns to BindFields for nested plain records. Arrays and lists call
 * Convert per element. References resolve through the ids in BindContext, so the objects they name
 * must be registered before the fields are bound. Mismatches found here throw a ContentException
 * with the file and a path that grows at each step down, for instance one ending in
 * ".items[2].speed"; fields bound before the failure keep their new values.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Slingtown.Engine.Content;

/// <summary>
/// Carried unchanged through the whole recursion. Ids are compared ordinally, so "Door" and "door"
/// are different objects.
/// </summary>
internal sealed class BindContext
{
    public required string File;
    public required ContentLoader Loader;
    /// <summary>Objects and components of the file by id.</summary>
    public Dictionary<string, object> Ids = new(StringComparer.Ordinal);
}

/// <summary>Binds JSON values onto designer fields by name, with strict checks and precise error locations.</summary>
internal static class JsonBinder
{
    /// <summary>
    /// Driven by the JSON and not by the type: a field the JSON leaves out keeps the value it
    /// already has. Names in reserved are skipped here, so the caller has to handle them. The
    /// target may be a boxed struct, since SetValue then writes into that same box.
    /// </summary>
    public static void BindFields(object target, JsonElement obj, BindContext ctx, string path, ISet<string> reserved)
    {
        var type = target.GetType();
        foreach (var p in obj.EnumerateObject())
        {
            if (reserved.Contains(p.Name)) continue;
            var f = DesignerFields.Find(type, p.Name);
            var at = $"{path}.{p.Name}";
            if (f == null) throw new ContentException(ctx.File, at, $"unknown field '{p.Name}' on {type.Name}");
            f.SetValue(target, Convert(p.Value, f.FieldType, ctx, at));
        }
    }

    public static object? Convert(JsonElement e, Type t, BindContext ctx, string path)
    {
        var under = Nullable.GetUnderlyingType(t);
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null suits reference types and Nullable fields. A plain int field fails here with
            // "expected Int32, found null".
            if (!t.IsValueType || under != null) return null;
            throw Fail(ctx, path, Describe(t), e);
        }
        // From here an int? is read like an int; reflection accepts the boxed int when it is
        // stored in the nullable field or element.
        if (under != null) t = under;

        if (t == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Fail(ctx, path, "a text", e);
        if (t == typeof(bool)) return e.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Fail(ctx, path, "true or false", e) };
        if (t.IsEnum) return ToEnum(e, t, ctx, path);
        // The TryGet readers also enforce range and wholeness, so 1.5 or 3000000000 is refused for
        // an int instead of being rounded or wrapped.
        if (t == typeof(int)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : throw Fail(ctx, path, "a whole number", e);
        if (t == typeof(long)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l) ? l : throw Fail(ctx, path, "a whole number", e);
        if (t == typeof(uint)) return e.ValueKind == JsonValueKind.Number && e.TryGetUInt32(out var u) ? u : throw Fail(ctx, path, "a non-negative whole number", e);
        if (t == typeof(short)) return e.ValueKind == JsonValueKind.Number && e.TryGetInt16(out var sh) ? sh : throw Fail(ctx, path, "a whole number", e);
        if (t == typeof(byte)) return e.ValueKind == JsonValueKind.Number && e.TryGetByte(out var by) ? by : throw Fail(ctx, path, "a whole number 0-255", e);
        if (t == typeof(float)) return e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw Fail(ctx, path, "a number", e);
        if (t == typeof(double)) return e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw Fail(ctx, path, "a number", e);
        if (t == typeof(Vector2)) { var v = Floats(e, 2, 2, ctx, path, "x", "y"); return new Vector2(v[0], v[1]); }
        if (t == typeof(Vector3)) { var v = Floats(e, 3, 3, ctx, path, "x", "y", "z"); return new Vector3(v[0], v[1], v[2]); }
        if (t == typeof(Vector4)) { var v = Floats(e, 4, 4, ctx, path, "x", "y", "z", "w"); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (t == typeof(Quaternion)) return ToQuaternion(e, ctx, path);
        if (t == typeof(Color)) return ToColor(e, ctx, path);
        if (t == typeof(Curve)) return ToCurve(e, ctx, path);
        if (t == typeof(Gradient)) return ToGradient(e, ctx, path);
        if (t.IsArray) return ToArray(e, t.GetElementType()!, ctx, path);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ToList(e, t, ctx, path);
        if (t == typeof(SceneObject)) return ToSceneObject(e, ctx, path);
        // An interface that does not extend IAsset is taken as something a component implements
        // and is looked up on an object. This test precedes the plain record case, which refuses
        // interfaces and components.
        if (typeof(Component).IsAssignableFrom(t) || (t.IsInterface && !typeof(IAsset).IsAssignableFrom(t))) return ToComponent(e, t, ctx, path);
        if (typeof(IAsset).IsAssignableFrom(t))
        {
            if (e.ValueKind != JsonValueKind.String) throw Fail(ctx, path, $"a content path of a {t.Name}", e);
            return ctx.Loader.LoadAssetFor(t, e.GetString()!, ctx.File, path);
        }
        if (IsPlainRecord(t))
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(ctx, path, $"an object ({t.Name})", e);
            // The instance starts with its own defaults, so keys missing from the JSON leave those
            // in place. For a struct, rec is a box that BindFields fills and the caller unboxes
            // when storing it.
            var rec = Activator.CreateInstance(t)!;
            BindFields(rec, e, ctx, path, EmptySet);
            return rec;
        }
        throw new ContentException(ctx.File, path, $"fields of type {t.Name} cannot be set from content");
    }

    /// <summary>
    /// Nested records reserve no names, so every key in them must match a designer field.
    /// </summary>
    static readonly HashSet<string> EmptySet = new();

    /// <summary>
    /// Decides which types may be written inline as a nested object. Classes need a public
    /// parameterless constructor because Convert creates them through Activator; structs can be
    /// created without one. Types with their own reader or lookup are excluded, as are namespaces
    /// beginning with "System".
    /// </summary>
    internal static bool IsPlainRecord(Type t) =>
        !t.IsPrimitive && !t.IsEnum && !t.IsInterface && !t.IsAbstract && !typeof(IAsset).IsAssignableFrom(t) &&
        !typeof(Component).IsAssignableFrom(t) && t != typeof(SceneObject) && t != typeof(string) &&
        (t.Namespace == null || !t.Namespace.StartsWith("System", StringComparison.Ordinal)) &&
        (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null);

    static object ToEnum(JsonElement e, Type t, BindContext ctx, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // Enum.TryParse also accepts digits in text, so "2" parses and is turned away by the
            // int test. Names are case-sensitive.
            if (Enum.TryParse(t, s, false, out var r) && !int.TryParse(s, out _) && IsDefinedOrFlags(t, r!)) return r!;
            throw new ContentException(ctx.File, path, $"expected one of {string.Join(", ", Enum.GetNames(t))} ({t.Name}), found \"{s}\"");
        }
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i)) return Enum.ToObject(t, i);
        throw Fail(ctx, path, $"a member name of {t.Name}", e);
    }

    /// <summary>
    /// A flags text such as "A, B" parses to a combined value that may have no name of its own, so
    /// IsDefined alone would refuse it.
    /// </summary>
    static bool IsDefinedOrFlags(Type t, object v) => Enum.IsDefined(t, v) || t.IsDefined(typeof(FlagsAttribute), false);

    /// <summary>
    /// Reads a fixed group of numbers from an array or from an object with named parts. An array
    /// gives as many values as it holds, between min and max, so callers can tell short forms by
    /// length. An object always gives one value per name, with 0 for each part left out.
    /// </summary>
    static float[] Floats(JsonElement e, int min, int max, BindContext ctx, string path, params string[] names)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            var n = e.GetArrayLength();
            if (n < min || n > max) throw Fail(ctx, path, $"an array of {(min == max ? min.ToString() : $"{min}-{max}")} numbers", e);
            var r = new float[n];
            int k = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) throw Fail(ctx, $"{path}[{k}]", "a number", x);
                r[k++] = x.GetSingle();
            }
            return r;
        }
        if (e.ValueKind == JsonValueKind.Object && names.Length >= min)
        {
            var r = new float[names.Length];
            for (int k = 0; k < names.Length; k++)
                if (e.TryGetProperty(names[k], out var x))
                {
                    if (x.ValueKind != JsonValueKind.Number) throw Fail(ctx, $"{path}.{names[k]}", "a number", x);
                    r[k] = x.GetSingle();
                }
            // The loop above looks up known names only, so a second pass is needed to catch
            // misspelled ones.
            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(names, p.Name) < 0) throw new ContentException(ctx.File, $"{path}.{p.Name}", $"unknown component '{p.Name}'");
            return r;
        }
        throw Fail(ctx, path, $"an array of {min} numbers", e);
    }

    internal static Quaternion ToQuaternion(JsonElement e, BindContext ctx, string path)
    {
        var v = Floats(e, 3, 4, ctx, path, "x", "y", "z", "w");
        // Three numbers are passed to MathX.Euler as angles; four are quaternion parts, scaled to
        // unit length, so [0, 0, 0, 2] becomes (0, 0, 0, 1). The object form always yields four.
        return v.Length == 3 ? MathX.Euler(v[0], v[1], v[2]) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
    }

    static Color ToColor(JsonElement e, BindContext ctx, string path)
    {
        if (e.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(e.GetString()!, out var c) ? c : throw Fail(ctx, path, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"", e);
        var v = Floats(e, 3, 4, ctx, path, "r", "g", "b", "a");
        // A three-number array is opaque: [1, 0, 0] gets alpha 1.
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    static Curve ToCurve(JsonElement e, BindContext ctx, string path)
    {
        var keysEl = e;
        // Tracks which form was used, so that errors point at "curve[1]" for a bare array and
        // "curve.keys[1]" for the object form.
        var keysPath = path;
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (!e.TryGetProperty("keys", out keysEl)) throw new ContentException(ctx.File, path, "expected a curve: {\"keys\": [[time, value, inTangent, outTangent], ...]}");
            keysPath = path + ".keys";
        }
        if (keysEl.ValueKind != JsonValueKind.Array) throw Fail(ctx, keysPath, "an array of curve keys", keysEl);
        var curve = new Curve();
        int i = 0;
        foreach (var k in keysEl.EnumerateArray())
        {
            var f = Floats(k, 2, 4, ctx, $"{keysPath}[{i++}]", "time", "value", "inTangent", "outTangent");
            // In array form a missing out tangent copies the in tangent: [0, 1, 2] gives 2 for
            // both, and [0, 1] gives 0 for both.
            curve.keys.Add(new CurveKey(f[0], f[1], f.Length > 2 ? f[2] : 0, f.Length > 3 ? f[3] : (f.Length > 2 ? f[2] : 0)));
        }
        // Keys may be written in any order. List.Sort is not stable, so keys with equal times have
        // no guaranteed order.
        curve.keys.Sort((a, b) => a.time.CompareTo(b.time));
        return curve;
    }

    /// <summary>
    /// Either part may be absent, leaving that key list as the new Gradient had it. Keys are added
    /// in file order, without sorting.
    /// </summary>
    static Gradient ToGradient(JsonElement e, BindContext ctx, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(ctx, path, "a gradient {\"colors\": [[t, \"#hex\"]...], \"alphas\": [[t, a]...]}", e);
        var g = new Gradient();
        foreach (var p in e.EnumerateObject())
        {
            var at = $"{path}.{p.Name}";
            if (p.Value.ValueKind != JsonValueKind.Array) throw Fail(ctx, at, "an array", p.Value);
            int i = 0;
            foreach (var k in p.Value.EnumerateArray())
            {
                var kp = $"{at}[{i++}]";
                if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2) throw Fail(ctx, kp, "a pair [time, value]", k);
                var time = k[0].ValueKind == JsonValueKind.Number ? k[0].GetSingle() : throw Fail(ctx, kp + "[0]", "a number", k[0]);
                if (p.Name == "colors") g.colorKeys.Add(new GradientColorKey(time, ToColor(k[1], ctx, kp + "[1]")));
                else if (p.Name == "alphas") g.alphaKeys.Add(new GradientAlphaKey(time, k[1].ValueKind == JsonValueKind.Number ? k[1].GetSingle() : throw Fail(ctx, kp + "[1]", "a number", k[1])));
                else throw new ContentException(ctx.File, at, $"unknown gradient part '{p.Name}' (colors, alphas)");
            }
        }
        return g;
    }

    static Array ToArray(JsonElement e, Type elem, BindContext ctx, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Fail(ctx, path, $"an array of {Describe(elem)}", e);
        var a = Array.CreateInstance(elem, e.GetArrayLength());
        int i = 0;
        // Null elements go through Convert too, so they pass for reference or nullable element
        // types and fail for others, with the index in the path.
        foreach (var x in e.EnumerateArray()) { a.SetValue(Convert(x, elem, ctx, $"{path}[{i}]"), i); i++; }
        return a;
    }

    static IList ToList(JsonElement e, Type listType, BindContext ctx, string path)
    {
        var elem = listType.GetGenericArguments()[0];
        if (e.ValueKind != JsonValueKind.Array) throw Fail(ctx, path, $"an array of {Describe(elem)}", e);
        var list = (IList)Activator.CreateInstance(listType)!;
        int i = 0;
        foreach (var x in e.EnumerateArray()) list.Add(Convert(x, elem, ctx, $"{path}[{i++}]"));
        return list;
    }

    /// <summary>
    /// A value that is not an object returns null with isRef false, letting the caller word the
    /// error for the type it wanted. An object must be exactly a reference, and a malformed or
    /// dangling one throws here, so isRef true means an entry was found.
    /// </summary>
    static object? RefTarget(JsonElement e, BindContext ctx, string path, out bool isRef)
    {
        isRef = false;
        if (e.ValueKind != JsonValueKind.Object) return null;
        if (!e.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String)
            throw new ContentException(ctx.File, path, "expected a reference {\"ref\": \"id\"}");
        foreach (var p in e.EnumerateObject())
            if (p.Name != "ref") throw new ContentException(ctx.File, $"{path}.{p.Name}", "a reference has only the key \"ref\"");
        isRef = true;
        var id = r.GetString()!;
        if (!ctx.Ids.TryGetValue(id, out var target))
            throw new ContentException(ctx.File, path, $"dangling reference '{id}': nothing in this file has that id");
        return target;
    }

    /// <summary>
    /// Text names a template for the loader, while an object names something in the same file. A
    /// reference to a component is accepted and yields the object that owns it.
    /// </summary>
    static SceneObject ToSceneObject(JsonElement e, BindContext ctx, string path)
    {
        if (e.ValueKind == JsonValueKind.String) return ctx.Loader.LoadTemplate(e.GetString()!, ctx.File, path);
        var target = RefTarget(e, ctx, path, out var isRef);
        if (!isRef) throw Fail(ctx, path, "a reference {\"ref\": \"id\"} or a template path", e);
        return target switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => throw new ContentException(ctx.File, path, "expected a reference to an object"),
        };
    }

    static object ToComponent(JsonElement e, Type t, BindContext ctx, string path)
    {
        SceneObject holder;
        if (e.ValueKind == JsonValueKind.String) holder = ctx.Loader.LoadTemplate(e.GetString()!, ctx.File, path);
        else
        {
            var target = RefTarget(e, ctx, path, out var isRef);
            if (!isRef) throw Fail(ctx, path, $"a reference {{\"ref\": \"id\"}} to a {t.Name}", e);
            // A reference straight to a component must already have the wanted type; its owner is
            // not searched for another. Only a reference to an object, or a template path, leads
            // to the GetComponent lookup below.
            if (target is Component c)
                return t.IsInstanceOfType(c) ? c : throw new ContentException(ctx.File, path, $"expected a {t.Name}, but the reference names a {c.GetType().Name}");
            // Relies on Ids holding nothing but components and scene objects; any other kind of
            // entry would fail this cast without a content location.
            holder = (SceneObject)target!;
        }
        return holder.GetComponent(t) ?? throw new ContentException(ctx.File, path, $"expected a {t.Name}, but object '{holder.Name}' has none");
    }

    static string Describe(Type t) => t.IsEnum ? $"a {t.Name} member" : t.Name;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// conditional and switch expressions.
    /// </summary>
    static ContentException Fail(BindContext ctx, string path, string expected, JsonElement found) =>
        new(ctx.File, path, $"expected {expected}, found {Found(found)}");

    static string Found(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"text \"{Trim(e.GetString()!)}\"",
        JsonValueKind.Number => $"number {e.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    /// <summary>
    /// Keeps messages short: a text of 41 characters shows its first 40 and an ellipsis.
    /// </summary>
    static string Trim(string s) => s.Length > 40 ? s[..40] + "…" : s;

    /// <summary>
    /// Invariant culture keeps the point as decimal sign, so 0.5 is never written as "0,5" on some
    /// machines.
    /// </summary>
    internal static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
