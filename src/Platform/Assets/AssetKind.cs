namespace Tidewharf.Platform.Assets;

/// <summary>What a bundle entry holds; stored as one byte in the table of contents.</summary>
public enum AssetKind : byte
{
    /// <summary>Any text or bytes, kept as they are.</summary>
    Text = 1,

    /// <summary>RGBA pixels (decoded from PNG or JPEG when the bundle was built).</summary>
    Texture = 2,

    /// <summary>A texture with a rectangle, a pivot and a pixels-per-unit scale.</summary>
    Sprite = 3,

    /// <summary>A WAV or Ogg Vorbis file, decoded to float samples when loaded.</summary>
    AudioClip = 4,

    /// <summary>A material document (JSON).</summary>
    Material = 5,

    /// <summary>An asset template document (JSON) with one root scene object.</summary>
    Template = 6,

    /// <summary>A scene document (JSON) with any number of root scene objects.</summary>
    Scene = 7,

    /// <summary>The bundle manifest of a build.</summary>
    Manifest = 8,

    /// <summary>An animation clip document (JSON).</summary>
    AnimationClip = 9,
}
