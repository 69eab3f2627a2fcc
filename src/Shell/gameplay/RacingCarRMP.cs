using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Gameplay;

/// <summary>Carries a racing car's gear table for the script; it has no behaviour of its own.</summary>
public sealed class RacingCarRMP : Behaviour
{
    public string[] gearRPM = [];
}
