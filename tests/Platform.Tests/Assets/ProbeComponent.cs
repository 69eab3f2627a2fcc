using System.Numerics;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Tests.Assets;

public enum ProbeMode
{
    Idle,
    Driving,
    Parked,
}

/// <summary>A component with a member of every serialized kind; it records what it saw in its creation step.</summary>
public sealed class ProbeComponent : Behaviour
{
    public int Count;
    public float Speed;
    public string Label = string.Empty;
    public bool Flag;
    public ProbeMode Mode;
    public byte Small;
    public long Big;
    public Vector2 Size;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public int[] Steps = [];
    public List<string> Names = [];
    public SceneObject? Target;
    public Transform? Anchor;
    public ProbeComponent? Peer;
    public Camera? View;
    public Texture? Icon;
    public List<Asset?> Extras = [];

    // Set only by documents, through the attribute.
    [SerializedField]
    private double hidden = -1;

    public readonly int NotSerialized = 3;

    public double Hidden => hidden;

    public string ReadOnlyProperty { get; private set; } = string.Empty;

    /// <summary>What <see cref="OnCreate"/> saw: its own count, its peer's count and whether its scene object was active.</summary>
    public (int Count, int? PeerCount, string? TargetName, bool Active)? SeenAtCreate { get; private set; }

    public static List<string> Created { get; } = [];

    public override void OnCreate()
    {
        SeenAtCreate = (Count, Peer?.Count, Target?.Name, SceneObject.ActiveInHierarchy);
        Created.Add(Name);
    }
}
