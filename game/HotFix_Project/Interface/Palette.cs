namespace HotFix_Project.Interface;

/// <summary>The interface's colours (the templates use the same): navy panels, teal actions, amber money, warm red for what cannot be done.</summary>
public static class Palette
{
    public const string Action = "#2A9D8FFF";
    public const string Money = "#FCA311FF";
    public const string Text = "#F1FAEEFF";
    public const string Muted = "#A8B2C8FF";
    public const string Refused = "#E76F51FF";
    public const string Locked = "#5C677DFF";
    public const string Row = "#24375EFF";
}
