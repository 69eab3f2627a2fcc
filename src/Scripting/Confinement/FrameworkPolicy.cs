namespace Tidewharf.Scripting.Confinement;

/// <summary>
/// Decides a script's reference to a framework member: the built-in allow-list's member entries first (the
/// compiler's helpers, named exactly), then the outright refusals, then the built-in list and the game's own lists.
/// The checked reflection calls are rewritten at load; one that is still referenced was not called directly.
/// </summary>
internal sealed class FrameworkPolicy(IReadOnlyList<FrameworkAllowList> extensions)
{
    /// <summary>Why <paramref name="display"/> (member <paramref name="member"/> of the open type <paramref name="type"/>) is refused, as a clause; null when a script may use it.</summary>
    public string? Refusal(string type, string member, string display)
    {
        if (GuardedCalls.IsGuarded(display))
            return $"{display} is checked at the call, so a script may only call it directly (not make a delegate of it or call it through a constraint)";
        var builtin = FrameworkAllowList.Builtin;
        if (builtin.NamesMember(type, member, display)) return null;
        if (OutrightRefusals.Reason(type, member) is { } reason) return $"{display} is refused: {reason}";
        if (builtin.Allows(type, member, display) || extensions.Any(e => e.Allows(type, member, display))) return null;
        return $"{display} is not in the framework allow-list";
    }
}
