/*
 * Writes JSON values into the fields of objects through reflection. Bind looks up each named field
 * with FindField and hands its value to Convert, which chooses a conversion from the field's
 * declared type, not from the shape of the JSON. Arrays, lists and nullable types call Convert
 * again for their contents, and nested plain objects go back through Bind, so nesting can continue
 * to whatever depth the types allow. References are looked up in the id table given to the
 * constructor, so a target must be in that table before a field that names it is bound. Values
 * that are refused end in a SceneDataException carrying the file and the path to the field.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Sets configured fields from file values: numbers, strings, bools, enums (by name), colours
/// ("#RRGGBB[AA]" or [r,g,b(,a)]), vectors ([x,y(,z(,w))]), rectangles, nested plain objects,
/// arrays and lists of all of these, and references {"ref": "id"} to objects and components of the
/// same file. A reference to an object where a component is expected picks that object's first
/// component of the field's type.
/// </summary>
internal sealed class FieldBinder
{
    /// <summary>
    /// Instance fields only, so static fields and constants are not found. DeclaredOnly limits each
    /// lookup to one class, because FindField climbs the base types itself.
    /// </summary>
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly string _file;
    /// <summary>
    /// Maps each id to its SceneObject or Component. The table is the caller's own, kept by
    /// reference and only read here.
    /// </summary>
    private readonly Dictionary<string, object> _byId;

    public FieldBinder(string file, Dictionary<string, object> byId)
    {
        _file = file;
        _byId = byId;
    }

    /// <summary>
    /// Fields are set in the order given, each as soon as it is converted, so a failure leaves the
    /// earlier ones already written to the target. If a name occurs twice, both values are
    /// converted and the later one stays.
    /// </summary>
    public void Bind(object target, IReadOnlyList<KeyValuePair<string, JsonElement>> fields, string where)
    {
        foreach (var (name, value) in fields)
        {
            // The path grows with nesting: field "a", element 2, nested field "b" gives: field
            // "a"[2] > field "b", after the caller's prefix.
            var fwhere = $"{where} > field \"{name}\"";
            var field = FindField(target.GetType(), name)
                ?? throw new SceneDataException(_file, fwhere, $"{target.GetType().FullName} has no configurable field \"{name}\" (public, or marked [Configured])");
            // Reflection can write to a readonly instance field, so the refusal has to be
            // explicit.
            if (field.IsInitOnly) throw new SceneDataException(_file, fwhere, "the field is read-only");
            field.SetValue(target, Convert(value, field.FieldType, fwhere));
        }
    }

    /// <summary>
    /// Climbs from the most derived type because reflection does not return a base class's private
    /// fields when asked through a derived type. It stops before Component and object, so fields
    /// declared there cannot be configured. Names are case-sensitive.
    /// </summary>
    public static FieldInfo? FindField(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component); t = t.BaseType)
        {
            var f = t.GetField(name, InstanceFields);
            if (f is null) continue;
            if (f.IsPublic || f.IsDefined(typeof(ConfiguredAttribute), inherit: false)) return f;
            // The nearest declaration decides: an unmarked non-public field hides a configurable
            // field of the same name in a base type.
            return null;
        }
        return null;
    }

    /// <summary>
    /// The order of the tests matters. Enums, colours, vectors and rectangles must be caught before
    /// the general object branch at the end, which also takes value types and would demand a JSON
    /// object for them.
    /// </summary>
    private object? Convert(JsonElement v, Type type, string where)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
            return v.ValueKind == JsonValueKind.Null ? null : Convert(v, underlying, where);

        if (type == typeof(string))
            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString(),
                JsonValueKind.Null => null,
                _ => throw Wrong(where, "a string", v),
            };
        if (type == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Wrong(where, "true or false", v);
        if (type.IsEnum) return ConvertEnum(v, type, where);
        if (IsNumber(type)) return ConvertNumber(v, type, where);
        if (type == typeof(ColorRgba)) return ConvertColor(v, where);
        if (type == typeof(Vector2)) { var f = Floats(v, where, 2, 2, "a vector [x, y]"); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(v, where, 3, 3, "a vector [x, y, z]"); return new Vector3(f[0], f[1], f[2]); }
        if (type == typeof(Vector4)) { var f = Floats(v, where, 4, 4, "a vector [x, y, z, w]"); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(PixelRect)) { var f = Floats(v, where, 4, 4, "a rectangle [x, y, width, height]"); return new PixelRect(f[0], f[1], f[2], f[3]); }
        // An interface that List<T> implements is filled with a List<T>, so IReadOnlyList<int>
        // receives a List<int>. This must precede the reference test, which claims every remaining
        // interface.
        if (type.IsInterface && type.IsGenericType && type.GetGenericArguments().Length == 1
            && type.IsAssignableFrom(typeof(List<>).MakeGenericType(type.GetGenericArguments()[0])))
            return Convert(v, typeof(List<>).MakeGenericType(type.GetGenericArguments()[0]), where);
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || type.IsInterface)
            return ConvertReference(v, type, where);
        // Null leaves the array itself null, while [] gives an empty array. Each element is
        // converted to the element type, with its index added to the path for messages.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.Array) throw Wrong(where, "an array", v);
            var array = Array.CreateInstance(element, v.GetArrayLength());
            int i = 0;
            foreach (var item in v.EnumerateArray()) { array.SetValue(Convert(item, element, $"{where}[{i}]"), i); i++; }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.Array) throw Wrong(where, "an array", v);
            var list = (IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (var item in v.EnumerateArray()) { list.Add(Convert(item, element, $"{where}[{i}]")); i++; }
            return list;
        }
        // Classes need a public parameterless constructor; structs start from their default.
        // Primitives without a conversion above, such as char, are kept out and reach the final
        // exception.
        if (!type.IsAbstract && !type.IsPrimitive && !typeof(Delegate).IsAssignableFrom(type) && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
        {
            if (v.ValueKind == JsonValueKind.Null && !type.IsValueType) return null;
            if (v.ValueKind != JsonValueKind.Object) throw Wrong(where, $"an object of {type.Name}'s fields", v);
            // A struct is boxed here, and Bind writes into that same box, so the values are still
            // there when the box is returned and stored in the outer field.
            var instance = Activator.CreateInstance(type)!;
            var fields = new List<KeyValuePair<string, JsonElement>>();
            foreach (var p in v.EnumerateObject()) fields.Add(new(p.Name, p.Value));
            Bind(instance, fields, where);
            return instance;
        }
        throw new SceneDataException(_file, where, $"fields of type {type.FullName} cannot be set from a file");
    }

    /// <summary>
    /// Null clears the reference. Otherwise the value must be an object with a string "ref"; other
    /// properties beside it are ignored.
    /// </summary>
    private object? ConvertReference(JsonElement v, Type type, string where)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String)
            throw Wrong(where, $"a reference {{\"ref\": \"id\"}} to {(type == typeof(SceneObject) ? "an object" : "a " + type.Name)}", v);
        var id = r.GetString()!;
        if (!_byId.TryGetValue(id, out var target))
            throw new SceneDataException(_file, where, $"dangling reference: no object or component with id \"{id}\" in this file");
        // A component's id is accepted where an object is expected and yields the object that owns
        // the component.
        if (type == typeof(SceneObject))
            return target switch
            {
                SceneObject o => o,
                Component c => c.SceneObject,
                _ => null,
            };
        // A direct match wins. Only an object's id falls back to searching that object's
        // components, so those must be attached by now; a component of the wrong type is refused
        // without looking at its siblings.
        if (type.IsInstanceOfType(target)) return target;
        if (target is SceneObject obj)
            return obj.GetComponent(type) ?? throw new SceneDataException(_file, where, $"object \"{id}\" has no component of type {type.Name}");
        throw new SceneDataException(_file, where, $"\"{id}\" is a {target.GetType().Name}, which is not a {type.Name}");
    }

    private object ConvertEnum(JsonElement v, Type type, string where)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            // Names are compared exactly before parsing because Enum.Parse alone would also accept
            // numeric text and comma-separated lists.
            foreach (var name in Enum.GetNames(type))
                if (string.Equals(name, s, StringComparison.Ordinal)) return Enum.Parse(type, name);
            throw new SceneDataException(_file, where, $"\"{s}\" is not a value of {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n))
        {
            // ToObject accepts undefined numbers, hence the IsDefined test. A combination of flags
            // passes only if the enum names that exact value.
            var value = Enum.ToObject(type, n);
            if (Enum.IsDefined(type, value)) return value;
            throw new SceneDataException(_file, where, $"{n} is not a value of {type.Name}");
        }
        throw Wrong(where, $"a {type.Name} name", v);
    }

    private static bool IsNumber(Type t)
        => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
           || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    /// <summary>
    /// Boxes the number in exactly the field's type. The TryGet calls refuse rather than round or
    /// wrap: 1.5 does not fit an int, nor 300 a byte.
    /// </summary>
    private object ConvertNumber(JsonElement v, Type t, string where)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Wrong(where, "a number", v);
        bool ok;
        object? result = null;
        // In this chain float is read as a double and range-checked before the cast, since 1e39
        // would otherwise become infinity.
        if (t == typeof(int)) { ok = v.TryGetInt32(out var x); result = x; }
        else if (t == typeof(long)) { ok = v.TryGetInt64(out var x); result = x; }
        else if (t == typeof(short)) { ok = v.TryGetInt16(out var x); result = x; }
        else if (t == typeof(byte)) { ok = v.TryGetByte(out var x); result = x; }
        else if (t == typeof(sbyte)) { ok = v.TryGetSByte(out var x); result = x; }
        else if (t == typeof(uint)) { ok = v.TryGetUInt32(out var x); result = x; }
        else if (t == typeof(ulong)) { ok = v.TryGetUInt64(out var x); result = x; }
        else if (t == typeof(ushort)) { ok = v.TryGetUInt16(out var x); result = x; }
        else if (t == typeof(float)) { ok = v.TryGetDouble(out var x) && Math.Abs(x) <= float.MaxValue; result = (float)x; }
        else if (t == typeof(double)) { ok = v.TryGetDouble(out var x); result = x; }
        else { ok = v.TryGetDecimal(out var x); result = x; }
        if (!ok) throw new SceneDataException(_file, where, $"{v.GetRawText()} does not fit a {t.Name}");
        return result!;
    }

    private ColorRgba ConvertColor(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.String)
            return ColorRgba.TryParseHex(v.GetString(), out var c) ? c : throw Wrong(where, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"", v);
        var f = Floats(v, where, 3, 4, "a colour \"#RRGGBB[AA]\" or [r, g, b, a] from 0 to 1");
        // Three numbers give an opaque colour: [1, 0, 0] gets alpha 1.
        return new ColorRgba(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    /// <summary>
    /// Returns as many floats as the file gave, between min and max inclusive, so a caller that
    /// allows a range must check the length.
    /// </summary>
    private float[] Floats(JsonElement v, string where, int min, int max, string expected)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Wrong(where, expected, v);
        int n = v.GetArrayLength();
        if (n < min || n > max) throw Wrong(where, expected, v);
        var result = new float[n];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw Wrong(where, expected, v);
            result[i++] = (float)item.GetDouble();
        }
        return result;
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers can write "throw Wrong(...)" inside
    /// switch arms and conditional expressions.
    /// </summary>
    private SceneDataException Wrong(string where, string expected, JsonElement found)
    {
        var kind = found.ValueKind switch
        {
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "a bool",
            JsonValueKind.Array => "an array",
            JsonValueKind.Object => "an object",
            JsonValueKind.Null => "null",
            _ => "nothing",
        };
        var raw = found.GetRawText();
        // Caps the quoted JSON at 60 characters: 57 of the text plus three dots.
        if (raw.Length > 60) raw = raw[..57] + "...";
        return new SceneDataException(_file, where, $"wrong kind of value: expected {expected}, found {kind} {raw}");
    }
}
