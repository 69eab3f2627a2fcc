/*
 * Reads a material description from JSON and builds a Material from it in two separate steps.
 * Parse checks the whole text and keeps plain values, with the texture only as a path, so it needs
 * no loaded assets. Create then looks that path up through the resolver and fills a new Material.
 * Problems found here are reported as a DocumentException carrying the document name and the JSON
 * path of the field.
 */
using System.Numerics;
using System.Text.Json;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Assets;

/// <summary>
/// A material as JSON:
/// <code>
/// { "shader": "Sprites/Plain", "color": [1, 1, 1, 1], "mainTexture": "Assets/AssetsPackage/UI/Logo.png",
///   "floats": { "cutoff": 0.5 }, "vectors": { "offset": [0, 0, 0, 0] } }
/// </code>
/// Only "shader" is required. The colour may also be "#RRGGBB[AA]".
/// </summary>
public sealed class MaterialDocument
{
    private MaterialDocument(string name, string shader)
    {
        Name = name;
        Shader = shader;
    }

    /// <summary>
    /// Holds the document argument of Parse, which Create puts in its errors; Create does not pass
    /// it on to the material.
    /// </summary>
    public string Name { get; }

    public string Shader { get; }

    public Color Color { get; private set; } = Color.White;

    /// <summary>Asset path of the main texture, or null.</summary>
    public string? MainTexture { get; private set; }

    public IReadOnlyDictionary<string, float> Floats { get; private set; } = new Dictionary<string, float>();

    public IReadOnlyDictionary<string, Vector4> Vectors { get; private set; } = new Dictionary<string, Vector4>();

    public static MaterialDocument Parse(string json, string document)
    {
        // The parsed JSON is disposed on return, so the result holds only strings, numbers and new
        // dictionaries, never JSON elements.
        using var parsed = JsonFields.Parse(json, document);
        var root = JsonFields.Object(parsed.RootElement, document, "$");
        JsonFields.RejectUnknown(root, document, "$", "shader", "color", "mainTexture", "floats", "vectors");
        if (!root.TryGetProperty("shader", out var shader)) throw new DocumentException(document, "$", "a material needs \"shader\"");
        var result = new MaterialDocument(document, JsonFields.String(shader, document, "$.shader"));
        if (JsonFields.Optional(root, "color") is { } color) result.Color = JsonFields.Color(color, document, "$.color");
        if (JsonFields.Optional(root, "mainTexture") is { } texture)
        {
            var path = JsonFields.String(texture, document, "$.mainTexture");
            // Only the form of the path is checked here, not whether the asset exists:
            // "../Logo.png" fails on its ".." segment and an empty string fails as empty.
            if (SafePath.Problem(path) is { } problem) throw new DocumentException(document, "$.mainTexture", $"\"{path}\": {problem}");
            result.MainTexture = path;
        }
        if (JsonFields.Optional(root, "floats") is { } floats)
        {
            var values = new Dictionary<string, float>(StringComparer.Ordinal);
            foreach (var property in JsonFields.Object(floats, document, "$.floats").EnumerateObject())
            {
                // Assigning through the indexer means a repeated name would keep its last value
                // instead of throwing. The member path lets an error point at the single property.
                values[property.Name] = JsonFields.Float(property.Value, document, JsonFields.Member("$.floats", property.Name));
            }
            result.Floats = values;
        }
        if (JsonFields.Optional(root, "vectors") is { } vectors)
        {
            var values = new Dictionary<string, Vector4>(StringComparer.Ordinal);
            foreach (var property in JsonFields.Object(vectors, document, "$.vectors").EnumerateObject())
            {
                values[property.Name] = JsonFields.Vector4(property.Value, document, JsonFields.Member("$.vectors", property.Name));
            }
            result.Vectors = values;
        }
        return result;
    }

    /// <summary>Makes the material; the main texture comes from <paramref name="resolver"/> (a sprite gives its texture).</summary>
    public Material Create(IAssetResolver? resolver)
    {
        var material = new Material(Shader) { Color = Color };
        if (MainTexture is not null)
        {
            // A missing resolver and an asset the resolver does not find end in the same error. A
            // material without a main texture never gets here, so it can be created with a null
            // resolver.
            var asset = resolver?.Resolve(MainTexture)
                ?? throw new DocumentException(Name, "$.mainTexture", $"the asset \"{MainTexture}\" is not loaded (no loaded bundle or resource folder has it)");
            material.MainTexture = asset switch
            {
                Texture texture => texture,
                Sprite sprite => sprite.Texture,
                _ => throw new DocumentException(Name, "$.mainTexture", $"\"{MainTexture}\" is a {asset.GetType().Name}, not a texture"),
            };
        }
        // Each call raises the material's Version, so two floats and one vector give a new
        // material that starts at Version 3.
        foreach (var (key, value) in Floats) material.SetFloat(key, value);
        foreach (var (key, value) in Vectors) material.SetVector(key, value);
        return material;
    }
}
