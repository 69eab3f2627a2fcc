namespace Tidewharf.Shell.Launch;

/// <summary>Kept for the script's use; the shell itself holds nothing in it.</summary>
public class UGameData
{
}
