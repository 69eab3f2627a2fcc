using System.Collections;

namespace Tidewharf.Scripting;

/// <summary>
/// Lets script classes derive from (or implement) a host type: <paramref name="BaseType"/> is what scripts derive
/// from, <paramref name="HostFacingType"/> what the host holds in their place.
/// </summary>
public sealed record CrossBindingAdaptor(string Name, Type BaseType, Type HostFacingType)
{
    /// <summary>Script components: classes derived from <see cref="Platform.Core.Behaviour"/>, attached through a <see cref="Scripting.ComponentAdaptor"/>.</summary>
    public static CrossBindingAdaptor Component { get; } = new("component", typeof(Platform.Core.Behaviour), typeof(ComponentAdaptor));

    /// <summary>
    /// Script iterators run as frame tasks. Under the JIT a script iterator already is an <see cref="IEnumerator"/>
    /// (step, current value, reset and dispose are its own), so it is handed to the host as it is.
    /// </summary>
    public static CrossBindingAdaptor FrameTask { get; } = new("frame task", typeof(IEnumerator), typeof(IEnumerator));
}
