using System.Numerics;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Gameplay;

namespace HotFix_Project.Interface;

/// <summary>
/// Opens and closes a panel with the tween presets: its window grows from <see cref="ClosedScale"/> to full size on
/// open, and shrinks back before the panel hides on close. The callback runs at the end (when the panel has gone
/// meanwhile, the preset starts nothing and the callback does not run).
/// </summary>
public static class PanelTween
{
    public const float ClosedScale = 0.85f;
    public const float OpenSeconds = 0.18f;
    public const float CloseSeconds = 0.12f;

    public static void Open(SceneObject panel, Transform window, Action? opened)
    {
        if (!EngineObject.IsAlive(panel)) return;
        panel.SetActive(true);
        window.LocalScale = new Vector3(ClosedScale, ClosedScale, 1f);
        var tweens = TweenCtrl.Instance;
        if (!EngineObject.IsAlive(tweens))
        {
            window.LocalScale = Vector3.One;
            opened?.Invoke();
            return;
        }
        tweens!.KillTween(window);
        tweens.TweenScale(window, Vector3.One, OpenSeconds, opened);
    }

    public static void Close(SceneObject panel, Transform window, Action? closed)
    {
        if (!EngineObject.IsAlive(panel) || !panel.ActiveSelf) return;
        var tweens = TweenCtrl.Instance;
        if (!EngineObject.IsAlive(tweens))
        {
            panel.SetActive(false);
            closed?.Invoke();
            return;
        }
        tweens!.KillTween(window);
        tweens.TweenScale(window, new Vector3(ClosedScale, ClosedScale, 1f), CloseSeconds, () =>
        {
            if (EngineObject.IsAlive(panel)) panel.SetActive(false);
            closed?.Invoke();
        });
    }
}
