/*
 * Turns the JSON text of a clip into an AnimationClip, checking it on the way and stopping at the
 * first error. Parse reads the top-level fields and hands each element of the channel array to
 * ReadChannel, which reads the target, property, interpolation and keys. Both carry a place such
 * as $.channels[0].keys[2].time along with the element, so that an exception can name it. Nothing
 * is returned from a document that fails, and no state is kept between calls.
 */
using System.Numerics;
using System.Text.Json;
using Tidewharf.Platform.Assets;

namespace Tidewharf.Platform.Animation;

/// <summary>
/// An animation clip as JSON (a ".clip" file of the asset folder):
/// <code>
/// { "length": 1, "loop": true,
///   "channels": [ { "path": "FL", "property": "eulerAngles", "interpolation": "linear",
///                   "keys": [ { "time": 0, "value": [0, 0, 90] }, { "time": 1, "value": [360, 0, 90] } ] } ] }
/// </code>
/// "property" is "position", "eulerAngles", "rotation" (a quaternion [x, y, z, w]) or "scale"; "interpolation" is
/// "linear" (the default) or "step"; "path" is a transform below the controller's object ("" or left out: the
/// object itself). "length" (seconds, 0 or more) defaults to the last key's time, "loop" to false. Keys must be in
/// time order (equal times make a jump); every error names the place in the document.
/// </summary>
public static class AnimationClipDocument
{
    /// <summary>
    /// The limit is inclusive: 4096 channels are accepted and 4097 refused, before the first is
    /// read.
    /// </summary>
    private const int MaxChannels = 4096;

    /// <summary>
    /// The document argument serves twice: it labels the errors, and the clip takes its name from
    /// it.
    /// </summary>
    public static AnimationClip Parse(string json, string document)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var parsed = JsonFields.Parse(json, document);
        var root = JsonFields.Object(parsed.RootElement, document, "$");
        JsonFields.RejectUnknown(root, document, "$", "length", "loop", "channels");
        var clip = new AnimationClip(Asset.NameFromPath(document));
        if (JsonFields.Optional(root, "length") is { } length)
        {
            var value = JsonFields.Float(length, document, "$.length");
            if (value < 0f) throw new DocumentException(document, "$.length", "the length must be 0 or more seconds");
            // A length of 0 acts like one left out, because AnimationClip.Length then reports the
            // time of the last key.
            clip.Length = value;
        }
        if (JsonFields.Optional(root, "loop") is { } loop) clip.Loop = JsonFields.Bool(loop, document, "$.loop");
        if (JsonFields.Optional(root, "channels") is { } channels)
        {
            if (channels.ValueKind != JsonValueKind.Array) throw JsonFields.Wrong(document, "$.channels", "an array", channels);
            if (channels.GetArrayLength() > MaxChannels) throw new DocumentException(document, "$.channels", $"more than {MaxChannels} channels");
            var i = 0;
            // The index counts from 0, so an error in the third channel is reported under
            // $.channels[2].
            foreach (var channel in channels.EnumerateArray()) clip.AddChannel(ReadChannel(channel, document, $"$.channels[{i++}]"));
        }
        return clip;
    }

    /// <summary>
    /// Builds one channel; path is the element's place in the document, and the places of its
    /// fields are made by appending to it.
    /// </summary>
    private static AnimationChannel ReadChannel(JsonElement element, string document, string path)
    {
        JsonFields.Object(element, document, path);
        JsonFields.RejectUnknown(element, document, path, "path", "property", "interpolation", "keys");
        var target = JsonFields.Optional(element, "path") is { } p ? JsonFields.String(p, document, path + ".path") : string.Empty;
        // A slash at either end or two in a row would mean an empty child name: "/CAR", "CAR/" and
        // "CAR//Wheel" are refused. The empty path passes, as it means the controller's own
        // object.
        if (target.Length > 0 && (target.StartsWith('/') || target.EndsWith('/') || target.Contains("//", StringComparison.Ordinal)))
            throw new DocumentException(document, path + ".path", $"\"{target}\" is not a path of child names such as \"CAR/Wheel\"");
        if (!element.TryGetProperty("property", out var propertyElement)) throw new DocumentException(document, path, "a channel needs \"property\"");
        // The match is exact, including case: "Position" is refused.
        var property = JsonFields.String(propertyElement, document, path + ".property") switch
        {
            "position" => AnimatedProperty.Position,
            "eulerAngles" => AnimatedProperty.EulerAngles,
            "rotation" => AnimatedProperty.Rotation,
            "scale" => AnimatedProperty.Scale,
            var other => throw new DocumentException(document, path + ".property", $"\"{other}\" is not position, eulerAngles, rotation or scale"),
        };
        var interpolation = KeyInterpolation.Linear;
        if (JsonFields.Optional(element, "interpolation") is { } ip)
        {
            interpolation = JsonFields.String(ip, document, path + ".interpolation") switch
            {
                "linear" => KeyInterpolation.Linear,
                "step" => KeyInterpolation.Step,
                var other => throw new DocumentException(document, path + ".interpolation", $"\"{other}\" is not linear or step"),
            };
        }
        // Missing, not an array and empty share one error. The AnimationChannel constructor
        // refuses an empty list as well, but with an exception that cannot name the place.
        if (!element.TryGetProperty("keys", out var keysElement) || keysElement.ValueKind != JsonValueKind.Array || keysElement.GetArrayLength() == 0)
            throw new DocumentException(document, path + ".keys", "a channel needs a \"keys\" array with at least one key");
        // The number of components in a key's value: x, y, z, and w for a quaternion.
        var size = property == AnimatedProperty.Rotation ? 4 : 3;
        var keys = new List<AnimationKey>(keysElement.GetArrayLength());
        var k = 0;
        foreach (var key in keysElement.EnumerateArray())
        {
            var keyPath = $"{path}.keys[{k++}]";
            JsonFields.Object(key, document, keyPath);
            JsonFields.RejectUnknown(key, document, keyPath, "time", "value");
            if (!key.TryGetProperty("time", out var timeElement)) throw new DocumentException(document, keyPath, "a key needs \"time\"");
            if (!key.TryGetProperty("value", out var valueElement)) throw new DocumentException(document, keyPath, "a key needs \"value\"");
            var time = JsonFields.Float(timeElement, document, keyPath + ".time");
            if (time < 0f) throw new DocumentException(document, keyPath + ".time", "a key's time must be 0 or more seconds");
            // Only a step backwards is refused: times 0, 1, 1, 2 pass, while 0, 1, 0.5 fail at
            // keys[2].time. The AnimationChannel constructor would sort such keys and log a
            // warning, so a document is held to a stricter rule than a clip made in code.
            if (keys.Count > 0 && time < keys[^1].Time)
                throw new DocumentException(document, keyPath + ".time", FormattableString.Invariant($"{time} comes before the previous key's {keys[^1].Time}; keys must be in time order"));
            var v = JsonFields.Floats(valueElement, size, document, keyPath + ".value");
            // Vector4 holds the values of all four properties; for the three-component ones the
            // last stays 0.
            var value = size == 4 ? new Vector4(v[0], v[1], v[2], v[3]) : new Vector4(v[0], v[1], v[2], 0f);
            // The AnimationChannel constructor normalises rotations, and a length of zero would
            // turn them into NaN. The limit is on the squared length, so lengths below 0.001 are
            // refused; other lengths need not be 1, and [0, 0, 0, 2] becomes [0, 0, 0, 1].
            if (size == 4 && new Quaternion(v[0], v[1], v[2], v[3]).LengthSquared() < 1e-6f)
                throw new DocumentException(document, keyPath + ".value", "a rotation quaternion of length 0");
            // Added only after its checks, so keys[^1] is the previous valid key when the next
            // time is compared.
            keys.Add(new AnimationKey(time, value));
        }
        return new AnimationChannel(target, property, keys, interpolation);
    }
}
