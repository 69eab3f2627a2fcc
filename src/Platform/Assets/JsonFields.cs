/*
 * Parses JSON text and converts its elements to checked .NET and engine values. Parse comes first;
 * the caller then walks the elements, passing along the document name and a path such as
 * "$.objects[0]" that it extends with Member, so a failure can say where it happened. Vectors,
 * rotations and colour arrays go through Floats, which uses Float and Number for each item. Type
 * mismatches are worded by Wrong. The only state is the fixed parser options, so calls don't
 * affect each other.
 */
using System.Numerics;
using System.Text.Json;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Assets;

/// <summary>Reading JSON documents with errors that name the document and the place inside it.</summary>
internal static class JsonFields
{
    /// <summary>
    /// Comments and trailing commas are accepted, as suits hand-edited documents; nesting deeper
    /// than 128 fails as a syntax error.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 128 };

    /// <summary>Parses <paramref name="json"/>; a syntax error becomes a <see cref="DocumentException"/> with the line and byte.</summary>
    public static JsonDocument Parse(string json, string document)
    {
        try
        {
            // The caller owns the returned document and must dispose it, but only after the last
            // use of its elements, which read from its memory.
            return JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $"line {line + 1}, byte {(e.BytePositionInLine ?? 0) + 1}" : "$";
            throw new DocumentException(document, where, "malformed JSON: " + FirstSentence(e.Message), e);
        }
    }

    public static JsonElement Object(JsonElement element, string document, string path)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Wrong(document, path, "an object", element);
        return element;
    }

    /// <summary>
    /// A missing member and an explicit null both give null, so callers can't tell them apart. The
    /// element must already be an object, since TryGetProperty throws on other kinds; check it with
    /// Object first.
    /// </summary>
    public static JsonElement? Optional(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null ? value : null;

    public static string String(JsonElement element, string document, string path)
    {
        if (element.ValueKind != JsonValueKind.String) throw Wrong(document, path, "a string", element);
        return element.GetString()!;
    }

    public static bool Bool(JsonElement element, string document, string path) => element.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Wrong(document, path, "true or false", element),
    };

    public static long Integer(JsonElement element, string document, string path, long min, long max)
    {
        // The kind is tested first because TryGetInt64 throws on a non-number. It returns false
        // for 1.5, for 1.0 and for values beyond 64 bits, so those are refused as well.
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt64(out var value)) throw Wrong(document, path, "a whole number", element);
        if (value < min || value > max) throw new DocumentException(document, path, $"{value} is outside {min}..{max}");
        return value;
    }

    public static double Number(JsonElement element, string document, string path)
    {
        if (element.ValueKind != JsonValueKind.Number) throw Wrong(document, path, "a number", element);
        return element.GetDouble();
    }

    public static float Float(JsonElement element, string document, string path)
    {
        var value = (float)Number(element, document, path);
        // A valid double can overflow the cast: 1e39 becomes infinity and is refused here, before
        // it can spread through later arithmetic.
        if (!float.IsFinite(value)) throw new DocumentException(document, path, "the number does not fit a float");
        return value;
    }

    /// <summary>An array of exactly <paramref name="count"/> numbers.</summary>
    public static float[] Floats(JsonElement element, int count, string document, string path)
    {
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != count) throw Wrong(document, path, $"an array of {count} numbers", element);
        var values = new float[count];
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            // The index joins the path, so a bad second item of "$.pos" is reported at "$.pos[1]".
            values[i] = Float(item, document, $"{path}[{i}]");
            i++;
        }
        return values;
    }

    public static Vector2 Vector2(JsonElement element, string document, string path)
    {
        var v = Floats(element, 2, document, path);
        return new Vector2(v[0], v[1]);
    }

    public static Vector3 Vector3(JsonElement element, string document, string path)
    {
        var v = Floats(element, 3, document, path);
        return new Vector3(v[0], v[1], v[2]);
    }

    public static Vector4 Vector4(JsonElement element, string document, string path)
    {
        var v = Floats(element, 4, document, path);
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>[x, y, z, w] as a quaternion, or [x, y, z] as Euler angles in degrees.</summary>
    public static Quaternion Rotation(JsonElement element, string document, string path)
    {
        // The item count picks the form: three are Euler angles. Anything else goes to Floats,
        // whose error therefore asks for 4 numbers. Mathematics.Rotation is qualified because
        // plain Rotation means this method here.
        if (element.ValueKind == JsonValueKind.Array && element.GetArrayLength() == 3)
            return Mathematics.Rotation.FromEuler(Vector3(element, document, path));
        var v = Floats(element, 4, document, path);
        var q = new Quaternion(v[0], v[1], v[2], v[3]);
        // The squared length is compared, so lengths below about 0.001 are refused; normalising a
        // zero quaternion would divide by zero and give NaN. Other lengths are accepted and scaled
        // to 1.
        if (q.LengthSquared() < 1e-6f) throw new DocumentException(document, path, "a rotation quaternion of length 0");
        return Quaternion.Normalize(q);
    }

    /// <summary>[r, g, b], [r, g, b, a], "#RRGGBB[AA]" or an HTML colour name.</summary>
    public static Color Color(JsonElement element, string document, string path)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            if (Mathematics.Color.TryParseHtml(element.GetString()!, out var parsed)) return parsed;
            throw new DocumentException(document, path, $"\"{element.GetString()}\" is not a colour");
        }
        // Three numbers use the constructor without alpha; any other non-string value must be an
        // array of exactly four.
        if (element.ValueKind == JsonValueKind.Array && element.GetArrayLength() == 3)
        {
            var rgb = Floats(element, 3, document, path);
            return new Color(rgb[0], rgb[1], rgb[2]);
        }
        var rgba = Floats(element, 4, document, path);
        return new Color(rgba[0], rgba[1], rgba[2], rgba[3]);
    }

    /// <summary>
    /// Catches misspelt members that would otherwise be ignored silently. Names are compared
    /// case-sensitively, and the first unknown one throws.
    /// </summary>
    public static void RejectUnknown(JsonElement obj, string document, string path, params string[] known)
    {
        foreach (var property in obj.EnumerateObject())
        {
            if (Array.IndexOf(known, property.Name) < 0)
                throw new DocumentException(document, Member(path, property.Name), $"unknown member \"{property.Name}\" (expected one of: {string.Join(", ", known)})");
        }
    }

    /// <summary>
    /// Plain names use a dot, as in "$.speed"; others are quoted as JSON, as in $["max speed"], so
    /// a dot or quote inside a name can't be mistaken for path syntax.
    /// </summary>
    public static string Member(string path, string name) =>
        IsPlainName(name) ? $"{path}.{name}" : $"{path}[{JsonSerializer.Serialize(name)}]";

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Wrong(...)" inside
    /// switch expressions and the compiler sees that the path ends.
    /// </summary>
    public static DocumentException Wrong(string document, string path, string expected, JsonElement actual) =>
        new(document, path, $"expected {expected}, found {Describe(actual)}");

    /// <summary>
    /// Strings are shown as raw JSON, with their quotes and escapes. The last case covers a default
    /// element, which has the kind Undefined.
    /// </summary>
    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => $"an array of {element.GetArrayLength()}",
        JsonValueKind.String => $"the string {Clip(element.GetRawText())}",
        JsonValueKind.Number => $"the number {Clip(element.GetRawText())}",
        JsonValueKind.True or JsonValueKind.False => element.GetRawText(),
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Keeps long values from flooding the message: 41 characters or more become the first 40 plus
    /// "...".
    /// </summary>
    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";

    private static bool IsPlainName(string name)
    {
        // An empty name or a leading digit, as in "2d", forces the quoted form.
        if (name.Length == 0 || char.IsDigit(name[0])) return false;
        foreach (var c in name)
        {
            if (!char.IsLetterOrDigit(c) && c != '_') return false;
        }
        return true;
    }

    private static string FirstSentence(string message)
    {
        // Keeps the text before " Path:"; a message without that marker is returned whole.
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
