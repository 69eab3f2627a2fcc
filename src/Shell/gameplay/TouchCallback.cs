using System.Numerics;

namespace Tidewharf.Shell.Gameplay;

/// <summary>The raw gesture callbacks a <see cref="PlatformController"/> raises.</summary>
public sealed class TouchCallback
{
    /// <summary>A press started.</summary>
    public delegate void Begin();

    /// <summary>A drag step.</summary>
    public delegate void Move(Vector2 direction);

    /// <summary>A zoom step.</summary>
    public delegate void Scale(float distance);

    /// <summary>Once per controller tick.</summary>
    public delegate void Update();

    /// <summary>The press ended.</summary>
    public delegate void End();
}
