/*
 * Converts one JSON value into an object that can be stored in a member of a given type. Read
 * tries the cases in a fixed order: null, reference and asset objects, common primitives,
 * registered converters, then nullable, enum, vector, array and list types, with the serializer as
 * the last resort. It calls itself for the items of arrays and lists, so references and assets
 * work inside them too. References are resolved by the caller's delegate, which must already know
 * the ids. Bad data surfaces as an exception that the caller has to handle.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace Vexa.Engine;

/// <summary>
/// Turns JSON field values into member values: numbers, texts, flags, enums, vectors, quaternions, colours
/// and other plain structs, arrays and lists, references within the tree and assets by path.
/// </summary>
public static class FieldValueReader
{
    /// <summary>
    /// Keyed by exact type and shared by the whole process, so every access takes the lock on the
    /// dictionary itself.
    /// </summary>
    private static readonly Dictionary<Type, Func<JsonElement, object?>> Converters = new();

    /// <summary>Adds a reader for a value type the engine does not know (such as a colour of the render side).</summary>
    public static void RegisterConverter(Type type, Func<JsonElement, object?> read)
    {
        lock (Converters)
        {
            // Registering a type again replaces its earlier reader.
            Converters[type] = read;
        }
    }

    /// <summary>Reads <paramref name="value"/> as <paramref name="type"/>; references go through <paramref name="resolveRef"/>.</summary>
    internal static object? Read(JsonElement value, Type type, Func<int, Type, object?> resolveRef, IAssetResolver? assets)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            // A value type cannot hold null, so it gets its default: null becomes 0 for an int,
            // but stays null for an int?.
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }

        if (value.ValueKind == JsonValueKind.Object)
        {
            // This check comes before any look at the target type, so an object with a numeric
            // "ref" is a reference even where a plain struct is expected.
            if (value.TryGetProperty("ref", out var id) && id.ValueKind == JsonValueKind.Number)
            {
                return resolveRef(id.GetInt32(), type);
            }

            if (value.TryGetProperty("asset", out var path) && path.ValueKind == JsonValueKind.String)
            {
                return assets?.Resolve(path.GetString()!, type);
            }
        }

        // The common kinds directly; the serializer handles the rest.
        switch (Type.GetTypeCode(type))
        {
            // The guards let a mismatched kind fall through to the later steps instead of failing
            // here. Type codes report an enum as its underlying type, so the integer cases exclude
            // enums; otherwise an enum member would be handed a boxed int.
            case TypeCode.String when value.ValueKind == JsonValueKind.String:
                return value.GetString();
            case TypeCode.Boolean when value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                return value.GetBoolean();
            case TypeCode.Int32 when value.ValueKind == JsonValueKind.Number && !type.IsEnum:
                return value.GetInt32();
            case TypeCode.Single when value.ValueKind == JsonValueKind.Number:
                return value.GetSingle();
            case TypeCode.Double when value.ValueKind == JsonValueKind.Number:
                return value.GetDouble();
            case TypeCode.Int64 when value.ValueKind == JsonValueKind.Number && !type.IsEnum:
                return value.GetInt64();
        }

        Func<JsonElement, object?>? converter;
        // Only the lookup is locked; the converter runs outside, so a slow one does not hold up
        // other readers.
        lock (Converters)
        {
            Converters.TryGetValue(type, out converter);
        }

        if (converter is not null)
        {
            return converter(value);
        }

        // Unwrapped after the converter lookup, so a converter registered for the nullable type
        // itself wins over one for the type inside it.
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            return Read(value, nullable, resolveRef, assets);
        }

        if (type.IsEnum)
        {
            // Names match in any letter case. Numbers are turned into the enum without a check
            // that a member with that value exists.
            return value.ValueKind == JsonValueKind.String
                ? Enum.Parse(type, value.GetString()!, ignoreCase: true)
                : Enum.ToObject(type, value.GetInt64());
        }

        if (type == typeof(Vector2))
        {
            var f = Floats(value, 2);
            return new Vector2(f[0], f[1]);
        }

        if (type == typeof(Vector3))
        {
            var f = Floats(value, 3);
            return new Vector3(f[0], f[1], f[2]);
        }

        if (type == typeof(Vector4))
        {
            var f = Floats(value, 4);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }

        if (type == typeof(Quaternion))
        {
            // The array's own length is passed as the expected count, so the choice between 3 and
            // 4 numbers, and the refusal of other lengths, is left to ReadRotation.
            return ReadRotation(Floats(value, value.GetArrayLength()));
        }

        if (type == typeof(LayerMask))
        {
            return new LayerMask(value.GetInt32());
        }

        if (type.IsArray && value.ValueKind == JsonValueKind.Array)
        {
            var element = type.GetElementType()!;
            var array = Array.CreateInstance(element, value.GetArrayLength());
            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                array.SetValue(Read(item, element, resolveRef, assets), i++);
            }

            return array;
        }

        // Matches List<> exactly; other collection types go on to the serializer, which does not
        // resolve references to tree objects.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && value.ValueKind == JsonValueKind.Array)
        {
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in value.EnumerateArray())
            {
                list.Add(Read(item, element, resolveRef, assets));
            }

            return list;
        }

        return value.Deserialize(type, PlainJson);
    }

    /// <summary>Three values are Euler degrees, four a quaternion (x, y, z, w).</summary>
    internal static Quaternion ReadRotation(float[] f) => f.Length switch
    {
        3 => MathEx.FromEulerDegrees(f[0], f[1], f[2]),
        4 => Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])),
        _ => throw new JsonException($"A rotation needs 3 or 4 numbers, not {f.Length}."),
    };

    /// <summary>
    /// Demands exactly the given count, so [1, 2] for a Vector3 throws instead of leaving a
    /// component at zero.
    /// </summary>
    private static float[] Floats(JsonElement value, int count)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
        {
            throw new JsonException($"Expected an array of {count} numbers.");
        }

        var result = new float[count];
        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            result[i++] = item.GetSingle();
        }

        return result;
    }

    /// <summary>
    /// The serializer skips public fields by default, and plain structs often keep their values
    /// there, so IncludeFields is needed to fill them.
    /// </summary>
    private static readonly JsonSerializerOptions PlainJson = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
    };
}
