using System.Numerics;

namespace Tidewharf.Platform.Input;

/// <summary>
/// Input for tests: each call describes what happens before the next frame, and the next poll delivers it all in
/// call order. Buttons and fingers stay down until released, as on a real device.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly List<Action<InputState>> next = [];

    public ScriptedInputSource MovePointer(Vector2 position) => Add(s => s.SetPointerPosition(position));

    public ScriptedInputSource Press(int button, Vector2? at = null) => Add(s =>
    {
        if (at is { } position) s.SetPointerPosition(position);
        s.SetButton(button, true);
    });

    public ScriptedInputSource Release(int button, Vector2? at = null) => Add(s =>
    {
        if (at is { } position) s.SetPointerPosition(position);
        s.SetButton(button, false);
    });

    /// <summary>Press and release in the same frame.</summary>
    public ScriptedInputSource Click(int button, Vector2 at) => Press(button, at).Release(button);

    public ScriptedInputSource Wheel(float notches) => Add(s => s.AddWheel(notches));

    public ScriptedInputSource TouchDown(int fingerId, Vector2 position) => Add(s => s.SetTouch(fingerId, position));

    public ScriptedInputSource TouchMove(int fingerId, Vector2 position) => Add(s => s.SetTouch(fingerId, position));

    public ScriptedInputSource TouchUp(int fingerId, bool cancelled = false) => Add(s => s.EndTouch(fingerId, cancelled));

    public ScriptedInputSource Type(string text) => Add(s =>
    {
        for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1) s.AddTypedCharacter(char.ConvertToUtf32(text, i));
    });

    public ScriptedInputSource KeyDown(Key key) => Add(s => s.SetKey(key, true));

    public ScriptedInputSource KeyUp(Key key) => Add(s => s.SetKey(key, false));

    /// <summary>Press and release a key in the same frame.</summary>
    public ScriptedInputSource Tap(Key key) => KeyDown(key).KeyUp(key);

    public void Poll(InputState state)
    {
        foreach (var action in next) action(state);
        next.Clear();
    }

    private ScriptedInputSource Add(Action<InputState> action)
    {
        next.Add(action);
        return this;
    }
}
