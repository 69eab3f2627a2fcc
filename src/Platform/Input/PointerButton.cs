namespace Tidewharf.Platform.Input;

/// <summary>Pointer button numbers as the input functions take them.</summary>
public static class PointerButton
{
    public const int Primary = 0;
    public const int Secondary = 1;
    public const int Middle = 2;
    public const int Count = 3;
}
