using System.Runtime.ExceptionServices;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;
using Tidewharf.Platform.Raylib;
using Tidewharf.Platform.Storage;
using Tidewharf.Shell.Launch;

namespace Tidewharf.Launcher;

/// <summary>
/// The composition root: sets up logging, the data folders and the preferences store from the settings, builds
/// the world with its first scene (the built-in launch scene), picks the backend (a window, or none with --headless) and runs it.
/// </summary>
public static class LauncherApp
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitBadSettings = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitDataFolder = 4;
    public const int ExitDataFolderInUse = 5;

    public static int Run(string[] args, CancellationToken cancellation = default)
    {
        if (SettingsLoader.WantsHelp(args))
        {
            Console.Out.Write(SettingsTable.Help());
            return ExitOk;
        }
        // The window's libraries load on another thread while the settings are read and the world is built.
        if (!args.Any(a => a.StartsWith("--headless", StringComparison.OrdinalIgnoreCase))) GraphicsLibraryPreload.Start();
        LauncherSettings settings;
        try
        {
            settings = SettingsLoader.Load(args);
            ShellSettings.Apply(settings);
        }
        catch (SettingsException e)
        {
            foreach (var problem in e.Problems) Console.Error.WriteLine(problem);
            return ExitBadSettings;
        }
        if (!settings.Headless && DisplayProbe.Problem() is { } noDisplay)
        {
            Console.Error.WriteLine($"No display is available ({noDisplay}). Run with --headless, or start the launcher inside a desktop session or under xvfb-run.");
            return ExitNoDisplay;
        }
        return Run(settings, cancellation, commandLine: true);
    }

    public static int Run(LauncherSettings settings, CancellationToken cancellation = default) => Run(settings, cancellation, commandLine: false);

    private static int Run(LauncherSettings settings, CancellationToken cancellation, bool commandLine)
    {
        var dataDirectory = settings.ResolvedDataDirectory;
        if (DataFolder.Prepare(dataDirectory) is { } unusable)
        {
            Console.Error.WriteLine(unusable + " Choose another with --data-dir or the DataDirectory setting.");
            return ExitDataFolder;
        }
        // Held until the launcher has saved and stopped; nothing is written to the folder (log, profile, preferences)
        // before it is taken, so a refused second start changes nothing of the running one's.
        using var folderLock = DataFolderLock.TryTake(dataDirectory, out var lockProblem, out var heldByAnother);
        if (folderLock is null)
        {
            Console.Error.WriteLine(lockProblem);
            return heldByAnother ? ExitDataFolderInUse : ExitDataFolder;
        }
        if (commandLine)
        {
            StartupJitProfile.Start(dataDirectory);
            // The network time is asked for while the world is built and the window opens (the HTTP stack's first use
            // included); the launch controller takes the answer in the first frame instead of waiting for it there.
            var serverUrl = settings.DownloadUrl;
            NetTimeRequester.Prefetch(() => Platform.Net.NetworkProbe.Measure(serverUrl) != NetworkReachability.NotReachable);
        }
        Log.MinimumLevel = settings.LogLevel;
        var console = new ConsoleLogSink();
        using var file = new RotatingFileLogSink(Path.Combine(dataDirectory, "logs"), "launcher");
        Log.AddSink(console);
        Log.AddSink(file);
        try
        {
            Log.Info($"Tidewharf starting: data in {dataDirectory}, update server {settings.DownloadUrl}.");
            if (settings.AllowUnsignedScripts) Log.Warning("Unsigned script assemblies are allowed (development setting).");
            if (settings.AutoAnswer != LaunchAnswer.None) Log.Info($"The update prompt is answered \"{settings.AutoAnswer}\" without a person (AutoAnswer setting).");
            World? world = null;
            PreferencesStore? preferences = null;
            try
            {
                using IPlatformBackend backend = settings.Headless
                    ? new HeadlessBackend(settings.Frames)
                    : new RaylibBackend(new WindowOptions
                    {
                        Title = settings.WindowTitle,
                        Width = settings.WindowWidth,
                        Height = settings.WindowHeight,
                        ScreenshotPath = string.IsNullOrEmpty(settings.Screenshot) ? null : settings.Screenshot,
                        ScreenshotFrame = settings.ScreenshotFrame,
                        MaxFrames = settings.Frames,
                    });
                Log.Info($"Running with the {backend.Name} backend.");
                // The world, the preferences store, the publisher SDK and the launch scene (built, its creation steps
                // run) are set up on another thread while this one opens the window (a window opens on the thread
                // that then runs the frames); the frames start once both are ready. Nothing else touches the world
                // meanwhile. The window's fonts are read and rasterised on a third thread beside them; the scene's
                // labels are made once the fonts are there, so that they are measured with them.
                var text = backend is RaylibBackend window ? Task.Run(window.PrepareText) : Task.CompletedTask;
                var setup = Task.Run(() => BuildWorld(settings, dataDirectory, text, backend is RaylibBackend));
                ExceptionDispatchInfo? windowFailure = null;
                try
                {
                    (backend as RaylibBackend)?.OpenWindow();
                }
                catch (Exception e)
                {
                    windowFailure = ExceptionDispatchInfo.Capture(e);
                }
                // Waited for also when the window failed, so that what it built is disposed.
                (world, preferences) = setup.GetAwaiter().GetResult();
                windowFailure?.Throw();
                backend.Run(world, cancellation);
                preferences.Save();
                Log.Info($"Tidewharf stopped after {world.Time.FrameCount} frames.");
                return ExitOk;
            }
            finally
            {
                preferences?.Dispose();
                world?.Dispose();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "The launcher failed");
            return ExitFailed;
        }
        finally
        {
            Log.RemoveSink(file);
            Log.RemoveSink(console);
        }
    }

    /// <summary>
    /// The world with its preferences store and the launch scene built, and the publisher SDK installed; disposed again
    /// when a step fails. The scene is built once <paramref name="text"/> (the window's fonts) is ready; with a
    /// <paramref name="window"/>, the texts it shows are laid out with them.
    /// </summary>
    private static (World World, PreferencesStore Preferences) BuildWorld(LauncherSettings settings, string dataDirectory, Task text, bool window)
    {
        var application = new ApplicationState
        {
            PersistentDataPath = Path.Combine(dataDirectory, "persistent"),
            StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
            DataPath = AppContext.BaseDirectory,
            TemporaryCachePath = Path.Combine(dataDirectory, "cache"),
        };
        var serverUrl = settings.DownloadUrl;
        application.ReachabilityProbe = () => Platform.Net.NetworkProbe.Measure(serverUrl);
        Directory.CreateDirectory(application.PersistentDataPath);
        var world = new World(application);
        // The preferences store (a database opened, or made, on disk) opens on a thread of its own beside the rest.
        var opening = Task.Run(() => PreferencesStore.Open(Path.Combine(dataDirectory, "prefs.db")));
        PreferencesStore? preferences = null;
        try
        {
            PublisherSdk.PublisherSdkClient.Install(new PublisherSdk.PublisherSdkClient(PublisherSdk.SdkProfileLoader.Load(settings.SdkProfile)));
            world.Screen.Width = settings.WindowWidth;
            world.Screen.Height = settings.WindowHeight;
            LaunchScene.RegisterComponents(ComponentRegistry.Current);
            LaunchScene.Load().Register(world.Scenes, LaunchScene.SceneName);
            preferences = opening.GetAwaiter().GetResult();
            world.Preferences = preferences;
            text.GetAwaiter().GetResult();
            // Built now rather than in the first frame, so that the first frame only starts and draws it.
            world.Scenes.LoadNow(LaunchScene.SceneName);
            if (window)
            {
                // The glyphs of the texts the first frame shows are rasterised now too, while the window opens.
                foreach (var label in world.FindObjectsOfType<Platform.UI.TextLabel>()) _ = label.Layout;
            }
            if (AutopilotStep.Parse(settings.Autopilot) is { Count: > 0 } steps) Autopilot.Start(steps);
            return (world, preferences);
        }
        catch
        {
            // The store and the fonts are waited for also when another step failed, so that the store is closed and
            // the backend disposes of finished fonts; the failure reported is the one that ended this set-up.
            preferences ??= Finished(opening);
            Finished(text);
            preferences?.Dispose();
            world.Dispose();
            throw;
        }
    }

    private static T? Finished<T>(Task<T> task)
        where T : class
    {
        Finished((Task)task);
        return task.IsCompletedSuccessfully ? task.Result : null;
    }

    private static void Finished(Task task)
    {
        try
        {
            task.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // Dropped: another failure is on its way out.
        }
    }
}
