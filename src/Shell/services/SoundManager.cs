using Tidewharf.Shell.Scripthost;

namespace Tidewharf.Shell.Services;

/// <summary>
/// The game's music and sound-effect player, one per run on the launch controller's scene object. This build has
/// only its single-instance rule; music, the effect voices and the stored volume choices are not in it yet.
/// </summary>
public sealed class SoundManager : ComponentSingleton<SoundManager>
{
}
