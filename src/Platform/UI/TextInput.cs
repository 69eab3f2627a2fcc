using Tidewharf.Platform.Core;

namespace Tidewharf.Platform.UI;

/// <summary>
/// An editable line of text. Pressing it focuses it (it becomes the event system's selected object); pressing
/// elsewhere ends the edit. While focused, it takes the text typed on the keyboard each frame (Backspace deletes,
/// Enter ends the edit, or breaks the line when <see cref="MultiLine"/>); code can type through <see cref="InsertText"/>
/// and <see cref="DeleteBackward"/> too. It shows its text in <see cref="TextComponent"/>
/// and its <see cref="Placeholder"/> while empty. Line feeds are dropped unless <see cref="MultiLine"/>.
/// </summary>
public sealed class TextInput : Selectable, ISelectHandler, IDeselectHandler
{
    private string text = string.Empty;
    private TextLabel? textComponent;
    private Graphic? placeholder;
    private int characterLimit;

    /// <summary>Runs with the new text whenever it changes, by typing or by code.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Runs with the text when an edit ends (focus lost).</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public TextLabel? TextComponent
    {
        get => IsAlive(textComponent) ? textComponent : null;
        set { textComponent = value; Show(); }
    }

    public Graphic? Placeholder
    {
        get => IsAlive(placeholder) ? placeholder : null;
        set { placeholder = value; Show(); }
    }

    /// <summary>The most characters the text may hold; 0 for no limit. Longer text is cut.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set { characterLimit = Math.Max(0, value); SetText(text, notify: true); }
    }

    public bool MultiLine { get; set; }

    public bool ReadOnly { get; set; }

    public bool IsFocused { get; private set; }

    public void SetTextWithoutNotify(string? value) => SetText(value, notify: false);

    /// <summary>Focuses the input by making it the selected object of the current event system (or directly when there is none).</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (EventSystem.Current is { } system) system.SetSelectedObject(SceneObject);
        else IsFocused = true;
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        OnEndEdit.Invoke(text);
    }

    /// <summary>Appends typed characters while focused and editable.</summary>
    public void InsertText(string? typed)
    {
        if (!IsFocused || ReadOnly || string.IsNullOrEmpty(typed)) return;
        SetText(text + typed, notify: true);
    }

    /// <summary>Removes the last character while focused and editable.</summary>
    public void DeleteBackward()
    {
        if (!IsFocused || ReadOnly || text.Length == 0) return;
        var cut = text.Length >= 2 && char.IsSurrogatePair(text[^2], text[^1]) ? 2 : 1;
        SetText(text[..^cut], notify: true);
    }

    public override void OnTick()
    {
        if (!IsFocused) return;
        var input = World.Current.Input;
        if (input.TypedText.Length > 0) InsertText(input.TypedText);
        if (input.GetKeyDown(Input.Key.Backspace)) DeleteBackward();
        if (!input.GetKeyDown(Input.Key.Enter)) return;
        if (MultiLine) InsertText("\n");
        else DeactivateInputField();
    }

    public void OnSelect(EventSystem eventSystem)
    {
        if (IsInteractable()) IsFocused = true;
    }

    public void OnDeselect(EventSystem eventSystem) => DeactivateInputField();

    public override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    private void SetText(string? value, bool notify)
    {
        var next = value ?? string.Empty;
        if (!MultiLine) next = next.Replace("\r", string.Empty, StringComparison.Ordinal).Replace("\n", string.Empty, StringComparison.Ordinal);
        if (characterLimit > 0 && next.Length > characterLimit) next = next[..characterLimit];
        if (next == text) { Show(); return; }
        text = next;
        Show();
        if (notify) OnValueChanged.Invoke(text);
    }

    private void Show()
    {
        if (TextComponent is { } label) label.Text = text;
        if (Placeholder is { } hint) hint.Enabled = text.Length == 0;
    }
}
