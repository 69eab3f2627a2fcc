namespace Tidewharf.Platform.Physics;

/// <summary>How the physics stage finds the pairs of volumes whose bounds overlap.</summary>
public enum PairSearch
{
    /// <summary>Bounds kept sorted along x (nearly sorted from frame to frame); only neighbours along x are tested.</summary>
    SweepAndPrune,

    /// <summary>Every pair is tested: the reference the sweep is checked and measured against.</summary>
    BruteForce,
}
