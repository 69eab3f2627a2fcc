/*
 * Turns the JSON value of a document field into a function that makes the member's value for one
 * instance. Compile does the type checks, parsing and lookups up front and branches on the
 * member's type: a constant for scalars, Reference for engine objects, and recursion over the
 * items for arrays and lists. The functions it returns look up scene objects and components in the
 * TemplateBuild they are given, so those must have been created before a function that refers to
 * them runs. SceneDocument calls TryReadReference by itself while parsing, when member types are
 * not yet known.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Assets.Templates;

/// <summary>
/// The kinds of value a document can set: numbers, booleans, strings, enums (by name or number), Vector2/3/4,
/// Quaternion, Color, easing curves (an array of keys [time, value] or [time, value, in tangent, out tangent]),
/// arrays and lists of those, and references to scene objects, transforms, components and
/// assets. A value is checked against the member's type once, when the plan is made; making it for each
/// instance then cannot fail, and arrays and lists are new for every instance.
/// </summary>
public static class FieldValues
{
    /// <summary>
    /// Accepts a scalar, an engine object, or one level of array or list of these: int[] and
    /// List&lt;int&gt; pass, int[][] does not.
    /// </summary>
    public static bool IsSupported(Type type)
    {
        if (IsScalar(type) || typeof(EngineObject).IsAssignableFrom(type)) return true;
        var element = ElementType(type);
        // ElementType filters the elements of lists but not those of arrays, so this second test
        // is what turns int[][] away.
        return element is not null && (IsScalar(element) || typeof(EngineObject).IsAssignableFrom(element));
    }

    /// <summary>Reads { "ref": id } or { "asset": "path" }; false for any other object.</summary>
    internal static bool TryReadReference(JsonElement value, string document, string path, out int id, out string? asset)
    {
        // A reference id is at least 1, so 0 with a null asset means nothing was read; after a
        // true result, a non-null asset tells an asset reference from an id.
        id = 0;
        asset = null;
        if (value.ValueKind != JsonValueKind.Object) return false;
        var count = 0;
        // Exactly one member is allowed, so { "ref": 1, "asset": "a" } counts 2 and is not taken
        // as a reference to either.
        foreach (var _ in value.EnumerateObject()) count++;
        if (count != 1) return false;
        if (value.TryGetProperty("ref", out var reference))
        {
            id = (int)JsonFields.Integer(reference, document, path + ".ref", 1, int.MaxValue);
            return true;
        }
        if (value.TryGetProperty("asset", out var assetPath))
        {
            asset = JsonFields.String(assetPath, document, path + ".asset");
            if (SafePath.Problem(asset) is { } problem) throw new DocumentException(document, path + ".asset", $"\"{asset}\": {problem}");
            return true;
        }
        return false;
    }

    /// <summary>
    /// Errors are thrown here, with path naming the place, and not by the returned function. For an
    /// int[] member and the value [3, 4], two constant functions are compiled, and each call of the
    /// result fills a new array of length 2 from them.
    /// </summary>
    internal static Func<TemplateBuild, object?> Compile(Type type, JsonElement value, TemplatePlan plan, string path)
    {
        var document = plan.Document.Name;
        if (value.ValueKind == JsonValueKind.Null)
        {
            // Nullable<T> is a value type as well, so null is refused for it too; strings, arrays,
            // lists and engine objects take null.
            if (type.IsValueType) throw new DocumentException(document, path, $"null is not a {type.Name}");
            return static _ => null;
        }
        if (IsScalar(type))
        {
            // One boxed value serves all instances: a string cannot change, and a struct is copied
            // when it is unboxed into its member.
            var constant = Scalar(type, value, document, path);
            return _ => constant;
        }
        if (typeof(EngineObject).IsAssignableFrom(type)) return Reference(type, value, plan, path);
        var element = ElementType(type) ?? throw new DocumentException(document, path, $"{type.Name} values cannot be set from a document");
        if (value.ValueKind != JsonValueKind.Array) throw JsonFields.Wrong(document, path, $"an array of {element.Name}", value);
        var items = new List<Func<TemplateBuild, object?>>();
        var i = 0;
        // Each item is compiled against the element type with its own index in the path, so a
        // wrong third item is reported at [2].
        foreach (var item in value.EnumerateArray()) items.Add(Compile(element, item, plan, $"{path}[{i++}]"));
        if (type.IsArray)
        {
            return build =>
            {
                // Created inside the function so that two instances do not share an array; an
                // empty JSON array gives an array of length 0, not null.
                var array = Array.CreateInstance(element, items.Count);
                for (var k = 0; k < items.Count; k++) array.SetValue(items[k](build), k);
                return array;
            };
        }
        return build =>
        {
            // ElementType lets only List<T> itself through, which is why a parameterless
            // constructor and IList can be counted on here.
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item(build));
            return list;
        };
    }

    /// <summary>
    /// Decides what a reference points to and whether it fits the member's type, trying asset,
    /// component id and object id in turn. Only the lookup of the instance's own copy is left to
    /// the returned function.
    /// </summary>
    private static Func<TemplateBuild, object?> Reference(Type type, JsonElement value, TemplatePlan plan, string path)
    {
        var document = plan.Document.Name;
        if (!TryReadReference(value, document, path, out var id, out var assetPath))
            throw JsonFields.Wrong(document, path, $"{{ \"ref\": id }} or {{ \"asset\": \"path\" }} for a {type.Name}", value);
        if (assetPath is not null)
        {
            var asset = plan.Assets.GetValueOrDefault(assetPath)
                ?? throw new DocumentException(document, path, $"the asset \"{assetPath}\" is not loaded");
            // The conversion to the member's type happens once, and the resulting asset is shared
            // by all instances.
            var converted = AssetBundle.As(asset, type)
                ?? throw new DocumentException(document, path, $"\"{assetPath}\" is a {asset.GetType().Name}, not a {type.Name}");
            return _ => converted;
        }
        if (plan.Document.FindComponent(id) is { } found)
        {
            // The type compared is the registered ComponentType, since no component exists yet at
            // this point.
            var registration = plan.Components[found.Component];
            if (!type.IsAssignableFrom(registration.ComponentType))
                throw new DocumentException(document, path, $"the id {id} is a {registration.ComponentType.Name}, not a {type.Name}");
            var node = found.Component;
            return build => build.Components[node];
        }
        var target = plan.Document.FindObject(id) ?? throw new DocumentException(document, path, $"no object or component has the id {id}");
        // An object id can fill members of several types. SceneObject or a base of it gets the
        // object itself, and this test comes first, so such a member does not receive the
        // transform or a component.
        if (type.IsAssignableFrom(typeof(SceneObject))) return build => build.Objects[target];
        // Compares with the transform kind planned for this object, so a RectTransform member
        // matches only an object whose planned kind is RectTransform or derives from it.
        if (type.IsAssignableFrom(plan.Transforms[target].Type)) return build => build.Objects[target].Transform;
        // The first fitting component in document order wins; to reach a second one of the same
        // type, a document must refer to that component's own id. The build is keyed by node, so a
        // component without an id is found too.
        foreach (var component in target.Components)
        {
            if (!type.IsAssignableFrom(plan.Components[component].ComponentType)) continue;
            return build => build.Components[component];
        }
        throw new DocumentException(document, path, $"the object with id {id} (\"{target.Name}\") has no {type.Name}");
    }

    /// <summary>
    /// Expects a type that IsScalar accepts, because whatever matches no case falls through to
    /// Enumeration. A type added to IsScalar therefore needs its own case here.
    /// </summary>
    private static object Scalar(Type type, JsonElement value, string document, string path)
    {
        if (type == typeof(bool)) return JsonFields.Bool(value, document, path);
        if (type == typeof(string)) return JsonFields.String(value, document, path);
        if (type == typeof(float)) return JsonFields.Float(value, document, path);
        if (type == typeof(double)) return JsonFields.Number(value, document, path);
        if (type == typeof(int)) return (int)JsonFields.Integer(value, document, path, int.MinValue, int.MaxValue);
        if (type == typeof(long)) return JsonFields.Integer(value, document, path, long.MinValue, long.MaxValue);
        if (type == typeof(short)) return (short)JsonFields.Integer(value, document, path, short.MinValue, short.MaxValue);
        if (type == typeof(byte)) return (byte)JsonFields.Integer(value, document, path, byte.MinValue, byte.MaxValue);
        if (type == typeof(sbyte)) return (sbyte)JsonFields.Integer(value, document, path, sbyte.MinValue, sbyte.MaxValue);
        if (type == typeof(ushort)) return (ushort)JsonFields.Integer(value, document, path, ushort.MinValue, ushort.MaxValue);
        if (type == typeof(uint)) return (uint)JsonFields.Integer(value, document, path, uint.MinValue, uint.MaxValue);
        if (type == typeof(ulong))
        {
            // Read directly because the limits given to JsonFields.Integer are long values, and a
            // ulong can reach 18446744073709551615, about twice long.MaxValue. A negative number
            // fails TryGetUInt64 and ends in the error below.
            if (value.ValueKind == JsonValueKind.Number && value.TryGetUInt64(out var big)) return big;
            throw JsonFields.Wrong(document, path, "a whole number of 0 or more", value);
        }
        if (type == typeof(Vector2)) return JsonFields.Vector2(value, document, path);
        if (type == typeof(Vector3)) return JsonFields.Vector3(value, document, path);
        if (type == typeof(Vector4)) return JsonFields.Vector4(value, document, path);
        if (type == typeof(Quaternion)) return JsonFields.Rotation(value, document, path);
        if (type == typeof(Color)) return JsonFields.Color(value, document, path);
        if (type == typeof(Tweening.EaseCurve)) return Curve(value, document, path);
        return Enumeration(type, value, document, path);
    }

    /// <summary>An easing curve; curves cannot be changed, so every instance may share the one read here.</summary>
    private static Tweening.EaseCurve Curve(JsonElement value, string document, string path)
    {
        if (value.ValueKind != JsonValueKind.Array) throw JsonFields.Wrong(document, path, "an array of curve keys", value);
        var keys = new List<Tweening.EaseKeyframe>();
        var i = 0;
        foreach (var key in value.EnumerateArray())
        {
            var at = $"{path}[{i++}]";
            // -1 stands for a key that is no array, so the length test below rejects it together
            // with arrays of a wrong length.
            var length = key.ValueKind == JsonValueKind.Array ? key.GetArrayLength() : -1;
            if (length != 2 && length != 4) throw JsonFields.Wrong(document, at, "a key [time, value] or [time, value, in tangent, out tangent]", key);
            // Adds the position within the key to the path, so a bad value in the second key is
            // reported at [1][0].
            float Part(int n) => JsonFields.Float(key[n], document, $"{at}[{n}]");
            keys.Add(length == 2 ? new Tweening.EaseKeyframe(Part(0), Part(1)) : new Tweening.EaseKeyframe(Part(0), Part(1), Part(2), Part(3)));
        }
        return new Tweening.EaseCurve([.. keys]);
    }

    /// <summary>
    /// Takes a member name in its exact case, or a whole number. For a flags enum the text may be
    /// several names, such as "A, B", which TryParse combines.
    /// </summary>
    private static object Enumeration(Type type, JsonElement value, string document, string path)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            var text = value.GetString()!;
            // Names only: a number inside a string would slip past the check below.
            if (text.Length > 0 && !char.IsDigit(text[0]) && text[0] != '-' && Enum.TryParse(type, text, ignoreCase: false, out var named)) return named!;
            throw new DocumentException(document, path, $"\"{text}\" is not a {type.Name} (one of: {string.Join(", ", Enum.GetNames(type))})");
        }
        var number = JsonFields.Integer(value, document, path, long.MinValue, long.MaxValue);
        var result = Enum.ToObject(type, number);
        // A number that matches no member is refused unless the enum is marked as flags: there 3
        // may be the combination of 1 and 2 without a member of its own, so undefined numbers
        // pass.
        if (!Enum.IsDefined(type, result) && !type.IsDefined(typeof(FlagsAttribute), inherit: false))
            throw new DocumentException(document, path, $"{number} is not a {type.Name} value");
        return result;
    }

    /// <summary>
    /// char, nint and nuint are primitive types too, but Scalar has no case for them, so they are
    /// left out here.
    /// </summary>
    private static bool IsScalar(Type type) =>
        type.IsPrimitive && type != typeof(char) && type != typeof(nint) && type != typeof(nuint)
        || type == typeof(string) || type.IsEnum
        || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color)
        || type == typeof(Tweening.EaseCurve);

    /// <summary>
    /// Returns null for a type that documents cannot fill item by item: arrays of more than one
    /// dimension, generic types other than List&lt;T&gt;, and lists whose elements are neither
    /// scalars nor engine objects. Elements of arrays are not checked here; the callers do that.
    /// </summary>
    private static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            return IsScalar(element) || typeof(EngineObject).IsAssignableFrom(element) ? element : null;
        }
        return null;
    }
}
