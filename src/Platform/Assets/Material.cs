using System.Numerics;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Assets;

/// <summary>How to draw something: a shader by name, a colour, a main texture, and named float and vector properties.</summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);

    public Material(string shaderName)
    {
        ArgumentNullException.ThrowIfNull(shaderName);
        ShaderName = shaderName;
    }

    /// <summary>A copy with the same shader, colour, texture and properties.</summary>
    public Material(Material source)
        : this(source.ShaderName)
    {
        Color = source.Color;
        MainTexture = source.MainTexture;
        foreach (var (key, value) in source.floats) floats[key] = value;
        foreach (var (key, value) in source.vectors) vectors[key] = value;
        Name = source.Name;
    }

    public string ShaderName { get; set; }

    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    /// <summary>Counts changes, so a renderer knows when to refresh its uniforms.</summary>
    public int Version { get; private set; }

    public IEnumerable<string> FloatNames => floats.Keys;

    public IEnumerable<string> VectorNames => vectors.Keys;

    public bool HasFloat(string name) => floats.ContainsKey(name);

    public bool HasVector(string name) => vectors.ContainsKey(name);

    /// <summary>The float property, or 0 when it was never set.</summary>
    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        floats[name] = value;
        Version++;
    }

    /// <summary>The vector property, or zero when it was never set.</summary>
    public Vector4 GetVector(string name) => vectors.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        vectors[name] = value;
        Version++;
    }
}
