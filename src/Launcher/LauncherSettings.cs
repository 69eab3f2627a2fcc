using Tidewharf.Platform.Core;
using Tidewharf.Shell.Launch;

namespace Tidewharf.Launcher;

/// <summary>
/// The launcher's settings, read from appsettings.json beside the program, then environment variables prefixed
/// "TIDEWHARF_" (TIDEWHARF_DownloadUrl=...), then the command line (--DownloadUrl http://..., --headless); later
/// sources win.
/// </summary>
public sealed class LauncherSettings
{
    /// <summary>The update server's base URL, with a trailing slash.</summary>
    public string DownloadUrl { get; set; } = "http://127.0.0.1:8000/";

    /// <summary>A server whose "Date" response header gives the network time.</summary>
    public string TimeSourceUrl { get; set; } = "http://127.0.0.1:8000/hotupdate/res/res_version.bytes";

    /// <summary>The public key that signed script assemblies and file lists must verify against (a PEM file path or PEM text).</summary>
    public string SigningPublicKey { get; set; } = "";

    /// <summary>Development only: load script assemblies that carry no valid signature (logged when on).</summary>
    public bool AllowUnsignedScripts { get; set; }

    /// <summary>A file of framework members the game's scripts may use beyond the built-in allow-list (installed with the launcher); empty for none.</summary>
    public string ScriptAllowList { get; set; } = "";

    /// <summary>Where downloads, preferences and logs live; empty for the user's data folder.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>The publisher SDK's outcome profile (a JSON file); empty for the default profile.</summary>
    public string SdkProfile { get; set; } = "";

    /// <summary>The smallest and the largest window side the launcher opens, in pixels.</summary>
    public const int MinWindowSide = 64;
    public const int MaxWindowSide = 16384;

    public string WindowTitle { get; set; } = "Tidewharf";

    public int WindowWidth { get; set; } = 1280;

    public int WindowHeight { get; set; } = 720;

    /// <summary>Run without a window, drawing nothing.</summary>
    public bool Headless { get; set; }

    /// <summary>Starts the launch controller in debug mode: the frame-rate display and the log window, and no update check.</summary>
    public bool Debug { get; set; }

    /// <summary>Answers the update prompt without a person (None: wait for a click; Yes: yes, continue or retry; No: no, or quit).</summary>
    public LaunchAnswer AutoAnswer { get; set; } = LaunchAnswer.None;

    public LogLevel LogLevel { get; set; } = LogLevel.Information;

    /// <summary>How resource files of an update are fetched: Frame (one after another, stored on the main thread) or Parallel.</summary>
    public DownloadPipeline DownloadPipeline { get; set; } = DownloadPipeline.Parallel;

    /// <summary>Transfers in flight at once with the Parallel pipeline.</summary>
    public int DownloadConcurrency { get; set; } = 5;

    /// <summary>Quit after this many frames; 0 runs until closed.</summary>
    public int Frames { get; set; }

    /// <summary>Write frame <see cref="ScreenshotFrame"/> to this PNG path (window only).</summary>
    public string Screenshot { get; set; } = "";

    public int ScreenshotFrame { get; set; } = 1;

    /// <summary>Steps that play a person's part ("click:OneKeyLoginBtn; entered; dispatch:CLOSE_ACCOUNT; click:OKButton; quit"); empty for none.</summary>
    public string Autopilot { get; set; } = "";

    /// <summary>The data folder actually used: <see cref="DataDirectory"/>, or the user's data folder.</summary>
    public string ResolvedDataDirectory =>
        !string.IsNullOrWhiteSpace(DataDirectory)
            ? Path.GetFullPath(DataDirectory)
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Tidewharf");

    /// <summary>Every problem with the values, one sentence each; empty when they are usable.</summary>
    public IReadOnlyList<string> Validate()
    {
        var problems = new List<string>();
        CheckUrl(nameof(DownloadUrl), DownloadUrl, problems);
        CheckUrl(nameof(TimeSourceUrl), TimeSourceUrl, problems);
        if (WindowWidth is < MinWindowSide or > MaxWindowSide || WindowHeight is < MinWindowSide or > MaxWindowSide)
            problems.Add($"The window must be at least {MinWindowSide}×{MinWindowSide} and at most {MaxWindowSide}×{MaxWindowSide} pixels (got {WindowWidth}×{WindowHeight}).");
        if (DownloadConcurrency is < 1 or > 64) problems.Add($"DownloadConcurrency must be from 1 to 64 (got {DownloadConcurrency}).");
        if (Frames < 0) problems.Add($"Frames must be 0 or more (got {Frames}).");
        if (ScreenshotFrame < 1) problems.Add($"ScreenshotFrame must be 1 or more (got {ScreenshotFrame}).");
        if (Screenshot.Length > 0)
        {
            // Each of these would end the run without the screenshot and without a word.
            if (!Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                problems.Add($"Screenshot must name a .png file: screenshots are written as PNG (got {SettingsTable.Shown(Screenshot)}).");
            if (Headless) problems.Add("Screenshot needs a window: it cannot be taken with Headless (--headless).");
            if (Directory.Exists(Screenshot)) problems.Add($"Screenshot names a folder, not a file: the screenshot could not be written (got {SettingsTable.Shown(Screenshot)}).");
            if (Frames > 0 && ScreenshotFrame > Frames)
                problems.Add($"ScreenshotFrame {ScreenshotFrame} comes after the last frame (Frames {Frames}): the screenshot would never be written.");
        }
        try
        {
            var steps = AutopilotStep.Parse(Autopilot);
            if (Headless && steps.FirstOrDefault(step => step.Verb == "shot") is { } shot)
                problems.Add($"Autopilot step \"{shot}\" needs a window: it cannot be taken with Headless (--headless).");
            foreach (var folder in steps.Where(step => step.Verb == "shot" && Directory.Exists(step.Argument)))
                problems.Add($"Autopilot step \"{folder}\" names a folder, not a file: the screenshot could not be written.");
        }
        catch (SettingsException e)
        {
            problems.AddRange(e.Problems);
        }
        return problems;
    }

    private static void CheckUrl(string name, string value, List<string> problems)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            problems.Add($"{name} must be an absolute http or https URL (got \"{value}\").");
        // The transfers send no credentials from a URL, and the URL is written to the log; neither is echoed here.
        else if (uri.UserInfo.Length > 0)
            problems.Add($"{name} must not carry a user name or password: they are not sent, and the URL is written to the log (got \"{WithoutSecrets(uri)}\").");
        else if (name == nameof(DownloadUrl) && (uri.Query.Length > 0 || uri.Fragment.Length > 0))
            problems.Add($"{name} must not have a query or a fragment: file paths are appended to it (got \"{WithoutSecrets(uri)}\").");
        else if (name == nameof(DownloadUrl) && !value.EndsWith('/'))
            problems.Add($"{name} must end with '/' because file paths are appended to it (got \"{value}\").");
    }

    /// <summary>The URL's scheme, host, port and path: no user information, query or fragment.</summary>
    private static string WithoutSecrets(Uri uri) => uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped) + "…";
}
