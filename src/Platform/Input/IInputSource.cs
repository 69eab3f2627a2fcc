namespace Tidewharf.Platform.Input;

/// <summary>
/// Feeds the world's input once per frame (frame step 2): it reports the pointer, its buttons, the wheel and
/// touches into the state through the state's feed methods; the state works out this frame's edges and phases.
/// </summary>
public interface IInputSource
{
    void Poll(InputState state);
}
