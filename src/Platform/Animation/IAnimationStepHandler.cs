namespace Tidewharf.Platform.Animation;

/// <summary>
/// A behaviour on an <see cref="AnimationController"/>'s scene object receives this every frame after the
/// controller has evaluated (the animation stage, main thread). While one such behaviour is active and enabled it
/// takes the root motion over: the clips' own channels for the controller's object (position and rotation) are not
/// applied; they are offered as <see cref="AnimationController.RootPosition"/> and
/// <see cref="AnimationController.RootRotation"/>.
/// </summary>
public interface IAnimationStepHandler
{
    void OnAnimationStep(AnimationController controller);
}
