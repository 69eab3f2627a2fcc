/*
 * Loads the same script twice, first under the built-in framework allow-list and then with a game
 * list that names the one member it needs. The first load must be refused with a logged reason,
 * the second must load and run.
 */
using Tidewharf.Platform.Core;
using Tidewharf.Scripting.Confinement;
using Tidewharf.Shell.Scripthost;

namespace Tidewharf.Shell.Tests.Scripthost;

public sealed class ScriptAllowListTests : IDisposable
{
    private const string Game = """
        namespace HotFix_Project
        {
            public static class Main
            {
                public static void Init() => Log.Info(Console.IsOutputRedirected ? "redirected" : "terminal");
            }
        }
        """;

    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        // The list is static, so one left set would also apply to scripts loaded by later tests.
        HotfixRuntimeWrapper.FrameworkAllowList = null;
        host.Dispose();
    }

    [Fact]
    public void The_game_list_admits_a_framework_member_the_built_in_list_refuses()
    {
        var refused = HotfixScript.Load(Game);
        Assert.False(refused.IsLoaded);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error
            && e.Message == "The script assembly HotFix_Project is not entered: System.Console.get_IsOutputRedirected() is not in the framework allow-list.");

        HotfixRuntimeWrapper.FrameworkAllowList = FrameworkAllowList.Parse("System.Console.get_IsOutputRedirected()", "game.allow");
        var admitted = HotfixScript.Load(Game);
        Assert.True(admitted.IsLoaded);
        admitted.EnterGame();
        // Either word will do, since the answer depends on how the test runner was started.
        Assert.Contains(host.Log.Entries, e => e.Message is "redirected" or "terminal");
    }
}
