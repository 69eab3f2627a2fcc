using System.Globalization;
using System.Numerics;
using Tidewharf.Platform.Gui;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Shell.Services;

/// <summary>
/// The on-screen log window of development builds. Every GUI pass it draws two buttons under a 40-pixel gap:
/// "ShowError" shows or hides the window, "Clear" empties the message list; while shown, the window
/// "Debug Error Window" lists the messages <see cref="Debugger"/> collected on a phone, oldest first, in a scroll
/// view 800 × 600 pixels with its vertical bar always shown. The list is shared by all instances, exists before any
/// of them and has no size limit. The launch controller adds one in debug mode. Main thread only.
/// </summary>
public sealed class DebugManager : GuiBehaviour
{
    public const string ShowButton = "ShowError";
    public const string ClearButton = "Clear";
    public const string WindowTitle = "Debug Error Window";
    public const int WindowId = 1;

    public static bool DebugInfo;
    public static int DebugCount;
    public static readonly List<string> errorInfoList = [];

    public Rect errorInfoWindowRect = new(80f, 20f, 800f, 2000f);
    private Vector2 errorInfoPos;

    /// <summary>The scroll position inside the window.</summary>
    public Vector2 ScrollPosition => errorInfoPos;

    public static void Log(string str) => errorInfoList.Add(str);

    /// <summary>Toggles the window; showing it counts the time and leaves that count as the only message.</summary>
    public static void Switch()
    {
        DebugInfo = !DebugInfo;
        if (!DebugInfo) return;
        DebugCount++;
        errorInfoList.Clear();
        errorInfoList.Add(DebugCount.ToString(CultureInfo.InvariantCulture));
    }

    public override void OnGui(GuiContext gui)
    {
        gui.Space(40f);
        if (gui.Button(ShowButton))
        {
            DebugInfo = !DebugInfo;
        }
        else if (gui.Button(ClearButton))
        {
            errorInfoList.Clear();
        }
        if (DebugInfo) errorInfoWindowRect = gui.Window(WindowId, errorInfoWindowRect, _ => DrawWindow(gui), WindowTitle);
    }

    private void DrawWindow(GuiContext gui)
    {
        errorInfoPos = gui.BeginScrollView(errorInfoPos, false, true, GuiOption.Width(800f), GuiOption.Height(600f));
        gui.Space(30f);
        gui.BeginVertical();
        foreach (var message in errorInfoList) gui.Label(message, GuiOption.Width(800f));
        gui.EndVertical();
        gui.EndScrollView();
    }
}
