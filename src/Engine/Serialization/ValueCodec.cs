/*
 * Write and Read are a recursive pair over one JSON format, calling themselves for list elements
 * and object fields. Write picks the form from the value's runtime type, Read from the declared
 * type. CanStore decides which field types take part; StoredFields and ReadFields both ask it, so
 * a new kind of value needs a branch in CanStore, Write and Read alike. Bad input surfaces as an
 * exception, which ReadFields turns into a warning for that one field, while a direct caller of
 * Read has to catch it. Node and component paths are made and resolved against the root passed in.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine.Serialization;

/// <summary>Field values to and from JSON: numbers, bools, strings, enums by name, math types as arrays,
/// lists, arrays, nested plain objects, references to nodes and components of the same file, assets by path.</summary>
internal static class ValueCodec
{
    const int MaxDepth = 10; // nested plain objects deeper than this are not stored (guards against cycles)

    public static bool CanStore(Type t, int depth = 0)
    {
        // Depth counts array and list layers of the declared type: int[][] reaches int at depth 2.
        // Fields of a nested object are not looked into here; StoredFields and ReadFields ask
        // about each of them afresh from 0.
        if (depth > MaxDepth) return false;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        if (IsMathType(t)) return true;
        // Node has to match exactly, as in Read, while components and assets may be declared by a
        // derived type or interface.
        if (typeof(Node) == t || typeof(Component).IsAssignableFrom(t) || typeof(IAsset).IsAssignableFrom(t)) return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && CanStore(t.GetElementType()!, depth + 1);
        if (SerializedMembers.IsList(t)) return CanStore(t.GetGenericArguments()[0], depth + 1);
        // A nullable adds no layer in the JSON, so the depth stays the same.
        if (Nullable.GetUnderlyingType(t) is Type inner) return CanStore(inner, depth);
        return SerializedMembers.IsNested(t);
    }

    // ---------------- writing ----------------

    public static void Write(Utf8JsonWriter w, object? value, Type type, Node? root, string where, int depth = 0)
    {
        // Boxing strips Nullable, so an int? arrives here as null or as a plain int and needs no
        // case of its own.
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case float f: w.WriteNumberValue(f); return;
            case double d: w.WriteNumberValue(d); return;
            case decimal m: w.WriteNumberValue(m); return;
            // A combination of flags gives "A, B" and a value without a name gives its digits;
            // Enum.TryParse in ReadEnum accepts both forms.
            case Enum e: w.WriteStringValue(e.ToString()); return;
            case Vector2 v: Floats(w, v.X, v.Y); return;
            case Vector3 v: Floats(w, v.X, v.Y, v.Z); return;
            case Vector4 v: Floats(w, v.X, v.Y, v.Z, v.W); return;
            case Quaternion q: Floats(w, q.X, q.Y, q.Z, q.W); return;
            case Color c: Floats(w, c.r, c.g, c.b, c.a); return;
            case Rect r: Floats(w, r.x, r.y, r.width, r.height); return;
            // Channels go out as whole numbers from 0 to 255, unlike Color, whose channels are
            // written as floats.
            case Color32 c:
                w.WriteStartArray(); w.WriteNumberValue(c.r); w.WriteNumberValue(c.g); w.WriteNumberValue(c.b); w.WriteNumberValue(c.a); w.WriteEndArray();
                return;
            case Node n:
                // A destroyed node is treated like one outside the root: a warning and null, so
                // that no path is stored that could not be resolved on reading.
                var np = n.IsDestroyed ? null : NodePaths.Of(n, root);
                if (np == null) { Outside(w, where, n.Name); return; }
                w.WriteStartObject(); w.WriteString("node", np); w.WriteEndObject();
                return;
            case Component c:
                var cp = c.IsDestroyed ? null : NodePaths.Of(c.Node, root);
                if (cp == null) { Outside(w, where, c.ToString()); return; }
                w.WriteStartObject();
                w.WriteString("component", cp);
                w.WriteString("type", TypeResolver.NameOf(c.GetType()));
                int index = IndexAmongSameType(c);
                // The index is left out when it is 0, which is what ReadComponent assumes when it
                // is missing. The second of two components of one type gets "index": 1.
                if (index > 0) w.WriteNumber("index", index);
                w.WriteEndObject();
                return;
            case IAsset a:
                // With no resolver set, the path is null as well, so the asset takes the same
                // warning and is stored as null.
                var path = AssetReferences.Resolver?.PathOf(a);
                if (path == null)
                {
                    Log.Warning($"{where}: asset {a} has no known path; stored as none.");
                    w.WriteNullValue();
                    return;
                }
                w.WriteStartObject(); w.WriteString("asset", path); w.WriteEndObject();
                return;
        }
        var t = value.GetType();
        if (t.IsPrimitive)
        {
            // Bool, float and double have been handled above. Decimal holds the whole range of
            // long and ulong exactly, so one call serves the integer types.
            w.WriteNumberValue(Convert.ToDecimal(value, CultureInfo.InvariantCulture));
            return;
        }
        if (value is IList list && (t.IsArray || SerializedMembers.IsList(t)))
        {
            var et = SerializedMembers.ElementType(t);
            w.WriteStartArray();
            // Elements count as one level deeper, so a cycle that runs through a list also reaches
            // the depth limit below.
            for (int i = 0; i < list.Count; i++) Write(w, list[i], et, root, where, depth + 1);
            w.WriteEndArray();
            return;
        }
        // This is what ends a cycle: an object that refers to itself, started at depth 0, is
        // written at depths 0 to 9 and becomes null at depth 10.
        if (depth >= MaxDepth) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        foreach (var f in StoredFields(t))
        {
            w.WritePropertyName(f.Name);
            Write(w, f.GetValue(value), f.FieldType, root, where + "." + f.Name, depth + 1);
        }
        w.WriteEndObject();
    }

    static void Outside(Utf8JsonWriter w, string where, string what)
    {
        Log.Warning($"{where}: {what} is outside the saved tree; stored as none.");
        w.WriteNullValue();
    }

    /// <summary>
    /// Counts the components of exactly the same type that come before this one on its node, so the
    /// result depends on component order.
    /// </summary>
    static int IndexAmongSameType(Component c)
    {
        int k = 0;
        foreach (var other in c.Node.Components)
        {
            if (other == c) return k;
            if (other.GetType() == c.GetType()) k++;
        }
        return 0;
    }

    static void Floats(Utf8JsonWriter w, params ReadOnlySpan<float> values)
    {
        w.WriteStartArray();
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    public static IEnumerable<FieldInfo> StoredFields(Type t)
    {
        // Math types are written whole as number arrays, so their fields must not be listed as
        // separately stored ones.
        if (IsMathType(t)) yield break;
        foreach (var f in SerializedMembers.For(t))
            if (CanStore(f.FieldType)) yield return f;
    }

    /// <summary>Fields a nested value type stores; 0 for the math types, which are copied whole.</summary>
    public static int StoredFieldCount(Type t) => StoredFields(t).Count();

    static bool IsMathType(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)
        || t == typeof(Color) || t == typeof(Color32) || t == typeof(Rect);

    // ---------------- reading ----------------

    /// <summary>Reads a value of <paramref name="type"/>; throws FormatException with a short reason on bad input.</summary>
    public static object? Read(JsonElement e, Type type, Node root, string where, int depth = 0)
    {
        // Null becomes the default for a plain value type and null for the rest: int gives 0, int?
        // and string give null.
        if (e.ValueKind == JsonValueKind.Null)
            return type.IsValueType && Nullable.GetUnderlyingType(type) == null ? Activator.CreateInstance(type) : null;
        // Null has been dealt with, so from here a nullable reads just like the type inside it.
        if (Nullable.GetUnderlyingType(type) is Type inner) type = inner;

        if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Bad("a string");
        if (type == typeof(bool)) return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Bad("true or false");
        if (type.IsEnum) return ReadEnum(e, type);
        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (e.ValueKind != JsonValueKind.Number) throw Bad("a number");
            // Other numbers pass through decimal: a fraction read into an integer type is rounded,
            // halves to even (2.5 gives 2), and a number out of range throws, such as 300 for a
            // byte. ChangeType returns object, which makes the whole expression object and keeps a
            // float boxed as a float.
            return type == typeof(float) ? e.GetSingle()
                : type == typeof(double) ? e.GetDouble()
                : Convert.ChangeType(e.GetDecimal(), type, CultureInfo.InvariantCulture);
        }
        if (type == typeof(Vector2)) { var f = Floats(e, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(e, 3); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(e, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion)) { var f = Floats(e, 4); return new Quaternion(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Rect)) { var f = Floats(e, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Color))
        {
            var f = Floats(e, 3, 4);
            // Three numbers mean an opaque colour; alpha is then 1 here and 255 for Color32.
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
        if (type == typeof(Color32))
        {
            var f = Floats(e, 3, 4);
            return new Color32(Byte(f[0]), Byte(f[1]), Byte(f[2]), f.Length > 3 ? Byte(f[3]) : (byte)255);
        }
        if (type == typeof(Node))
        {
            var path = RefPath(e, "node");
            // A missing node throws, so ReadFields leaves the field as it was. A missing asset
            // further down returns null instead, which clears the field.
            return NodePaths.Resolve(root, path) ?? throw new FormatException($"no node at path \"{path}\"");
        }
        if (typeof(Component).IsAssignableFrom(type)) return ReadComponent(e, type, root);
        if (typeof(IAsset).IsAssignableFrom(type))
        {
            var path = RefPath(e, "asset");
            var resolver = AssetReferences.Resolver;
            if (resolver == null)
            {
                Log.Warning($"{where}: no asset loader to find \"{path}\"; left empty.");
                return null;
            }
            var asset = resolver.Load(path, type);
            if (asset == null) Log.Warning($"{where}: asset \"{path}\" not found; left empty.");
            return asset;
        }
        if (type.IsArray || SerializedMembers.IsList(type))
        {
            if (e.ValueKind != JsonValueKind.Array) throw Bad("an array");
            var et = SerializedMembers.ElementType(type);
            // Elements are gathered in a List of the element type even for an array, then copied.
            // An element that throws abandons the whole list, but a bad field inside a nested
            // object costs only that field, since ReadFields catches it there.
            var items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(et))!;
            int i = 0;
            foreach (var item in e.EnumerateArray()) items.Add(Read(item, et, root, $"{where}[{i++}]", depth + 1));
            if (!type.IsArray) return items;
            var arr = Array.CreateInstance(et, items.Count);
            items.CopyTo(arr, 0);
            return arr;
        }
        // Uses the same limit as Write. A non-null object at depth 10 falls through to the
        // exception below.
        if (SerializedMembers.IsNested(type) && depth < MaxDepth)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Bad("an object");
            // Needs a parameterless constructor, which may be private; fields absent from the JSON
            // keep what it sets. Holding the result as object keeps a struct in a single box, so
            // SetValue changes the very instance that is returned.
            object obj = Activator.CreateInstance(type, nonPublic: true)!;
            ReadFields(e, obj, root, where, depth + 1, skip: null);
            return obj;
        }
        throw new FormatException($"values of type {type.Name} cannot be stored");
    }

    /// <summary>Sets the fields named in <paramref name="e"/>; unknown names and bad values are reported and skipped.</summary>
    public static void ReadFields(JsonElement e, object target, Node root, string where, int depth, string[]? skip)
    {
        var type = target.GetType();
        foreach (var prop in e.EnumerateObject())
        {
            // Names in skip are passed over without a warning; null skips nothing.
            if (skip != null && Array.IndexOf(skip, prop.Name) >= 0) continue;
            var f = SerializedMembers.Find(type, prop.Name);
            if (f == null || !CanStore(f.FieldType))
            {
                Log.Warning($"{where}: unknown field '{prop.Name}' of {type.Name} skipped.");
                continue;
            }
            // The value is read in full before the field is set, so a failure leaves the old
            // value. Depth is passed on unchanged because the caller has already counted this
            // object. If a name occurs twice, the later one wins.
            try { f.SetValue(target, Read(prop.Value, f.FieldType, root, where + "." + prop.Name, depth)); }
            catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or ArgumentException)
            {
                Log.Warning($"{where}.{prop.Name}: {ex.Message}; field left as it was.");
            }
        }
    }

    static object? ReadComponent(JsonElement e, Type type, Node root)
    {
        var path = RefPath(e, "component");
        var node = NodePaths.Resolve(root, path) ?? throw new FormatException($"no node at path \"{path}\"");
        var want = type;
        // Without a type name, or with null there, the declared field type is searched for
        // instead.
        if (e.TryGetProperty("type", out var tn) && tn.GetString() is string name)
            want = TypeResolver.Find(name) ?? throw new FormatException($"unknown component type '{name}'");
        int index = e.TryGetProperty("index", out var ix) && ix.ValueKind == JsonValueKind.Number ? ix.GetInt32() : 0;
        // The countdown runs only for components that pass both type tests, so index 1 skips the
        // first match and returns the second. The test against the declared type keeps out a
        // component that the field could not hold.
        foreach (var c in node.Components)
            if (want.IsInstanceOfType(c) && type.IsInstanceOfType(c) && index-- == 0) return c;
        throw new FormatException($"no {want.Name} on node \"{path}\"");
    }

    /// <summary>
    /// Reads the path from a reference such as { "node": path }; any other shape throws, including
    /// a path that is not a string.
    /// </summary>
    static string RefPath(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var p) && p.ValueKind == JsonValueKind.String
            ? p.GetString()! : throw Bad($"{{ \"{key}\": path }}");

    static object ReadEnum(JsonElement e, Type type)
    {
        // A number is taken without checking that the enum defines it; a fraction makes GetInt64
        // throw. Names are case-sensitive.
        if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, e.GetInt64());
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: false, out var v)) return v!;
        throw new FormatException($"'{e}' is not a {type.Name}");
    }

    /// <summary>
    /// With max left out the length must be exactly min; Floats(e, 3, 4) takes three or four
    /// numbers.
    /// </summary>
    static float[] Floats(JsonElement e, int min, int max = -1)
    {
        if (max < 0) max = min;
        if (e.ValueKind != JsonValueKind.Array) throw Bad($"an array of {min} numbers");
        int n = e.GetArrayLength();
        if (n < min || n > max) throw Bad($"an array of {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} or {max}")} numbers");
        var result = new float[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw Bad("numbers");
            result[i++] = item.GetSingle();
        }
        return result;
    }

    /// <summary>
    /// Rounds halves to even, then clamps: 126.5 gives 126, 300 gives 255 and -5 gives 0.
    /// </summary>
    static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v), 0, 255);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Bad(...)" inside
    /// an expression.
    /// </summary>
    static FormatException Bad(string expected) => new($"expected {expected}");
}
