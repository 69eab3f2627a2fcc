using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Gameplay;

/// <summary>
/// The rule for bound calls on destroyed gameplay components: an operation the script calls on a component that has
/// been destroyed raises a null-reference error into the script, as a call on a missing one does, instead of acting
/// on a component that has left the world. Fields stay plain data and keep their last values.
/// </summary>
internal static class LiveReceiver
{
    public static void Check(Component receiver, string member)
    {
        if (receiver.IsDestroyed)
            throw new NullReferenceException($"{receiver.GetType().Name}.{member} was called on a destroyed component (\"{receiver.Name}\").");
    }
}
