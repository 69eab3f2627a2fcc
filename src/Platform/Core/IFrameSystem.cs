namespace Tidewharf.Platform.Core;

/// <summary>A subsystem that runs once per frame at its <see cref="FrameStage"/>, on the main thread.</summary>
public interface IFrameSystem
{
    void RunFrameStage(World world);
}
