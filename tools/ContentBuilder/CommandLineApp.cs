/*
 * Turns command-line arguments into option records and runs the matching builder. Run assembles
 * the root command from three factory methods, and System.CommandLine picks the action to invoke.
 * Each action reads its parsed values and passes a piece of work to Guarded, which chooses the
 * reporter and translates exceptions into exit codes. The output and error writers are threaded
 * through these methods, so a caller that supplies its own receives the messages of the plain
 * reporter and of the parser.
 */
using System.CommandLine;
using Tidewharf.Platform.Assets;

namespace Tidewharf.ContentBuilder;

/// <summary>
/// The commands: <c>build</c>, <c>release</c> and <c>keygen</c>. Exit code 0 on success, 1 when the input is wrong
/// (the message says what to fix), 2 on an unexpected failure.
/// </summary>
internal static class CommandLineApp
{
    public static int Run(string[] args, TextWriter? output = null, TextWriter? errors = null)
    {
        // Must be worked out before output is defaulted on the next line, since afterwards a
        // supplied writer could not be told from the console. The progress display needs both no
        // supplied writer and a console that is not redirected.
        var interactive = output is null && !Console.IsOutputRedirected;
        output ??= Console.Out;
        errors ??= Console.Error;
        var root = new RootCommand("Builds Tidewharf content bundles and update releases.");
        root.Add(BuildCommand(interactive, output, errors));
        root.Add(ReleaseCommand(interactive, output, errors));
        root.Add(KeygenCommand(output, errors));
        // Gives the parser the same writers, so help text and parse errors land where the
        // commands' messages do.
        var configuration = new InvocationConfiguration { Output = output, Error = errors };
        return root.Parse(args).Invoke(configuration);
    }

    /// <summary>
    /// Binds the options to BuildOptions. The values are read inside the action, after parsing, and
    /// checks on them, such as the folder existing, are left to ContentBuild.Run.
    /// </summary>
    private static Command BuildCommand(bool interactive, TextWriter output, TextWriter errors)
    {
        var assets = new Option<string>("--assets") { Description = "The asset folder (game/AssetsPackage).", Required = true };
        var rules = new Option<string>("--rules") { Description = "The rules file (default: content-rules.json in the asset folder)." };
        var outFolder = new Option<string>("--out") { Description = "The streaming-assets folder to write.", Required = true };
        var script = new Option<string?>("--script") { Description = "The script assembly HotFix_Project.dll to package." };
        var resVersion = new Option<string?>("--res-version") { Description = "The resource version tag (default: derived from the contents)." };
        var srcVersion = new Option<string?>("--src-version") { Description = "The script version tag (default: derived from the assembly)." };
        var key = new Option<string?>("--key") { Description = "A private key (PEM) to sign the packaged file list, script and release descriptor." };
        // A plain long, so leaving the option out gives 0. A negative number passes the parser and
        // is rejected by ContentBuild.Run.
        var number = new Option<long>("--release-number") { Description = "The release number of the packaged build (default 0); launchers refuse releases below it." };
        var command = new Command("build", "Builds bundles, the manifest, the asset map and the streaming-assets folder.") { assets, rules, outFolder, script, resVersion, srcVersion, key, number };
        command.SetAction(result =>
        {
            var assetRoot = result.GetValue(assets)!;
            // The rules path falls back to a file inside the asset folder, so it depends on
            // --assets and cannot be a fixed default on the option. For --assets
            // game/AssetsPackage it becomes game/AssetsPackage/content-rules.json. The other
            // optional strings stay null when absent, which tells the build to derive or skip
            // them.
            var options = new BuildOptions(assetRoot, result.GetValue(rules) ?? Path.Combine(assetRoot, "content-rules.json"), result.GetValue(outFolder)!,
                result.GetValue(script), result.GetValue(resVersion), result.GetValue(srcVersion), result.GetValue(key), result.GetValue(number));
            return Guarded(interactive, output, errors, reporter => ContentBuild.Run(options, reporter));
        });
        return command;
    }

    /// <summary>
    /// Has the same shape as the build command, but the key is required here because a release is
    /// published with signatures.
    /// </summary>
    private static Command ReleaseCommand(bool interactive, TextWriter output, TextWriter errors)
    {
        var content = new Option<string>("--content") { Description = "A streaming-assets folder written by build.", Required = true };
        var outFolder = new Option<string>("--out") { Description = "The release folder the update server serves (updated in place).", Required = true };
        var key = new Option<string>("--key") { Description = "The private key (PEM) that signs HotFix_Project.dll and hotupdate.json.", Required = true };
        var script = new Option<string?>("--script") { Description = "A script assembly to publish instead of the build's." };
        var resVersion = new Option<string?>("--res-version") { Description = "The resource version tag (default: the build's)." };
        var srcVersion = new Option<string?>("--src-version") { Description = "The script version tag (default: the build's)." };
        // Nullable, unlike the build command's --release-number, so that an omitted number stays
        // distinct from an explicit 0. The same holds for --expires-days, where null means no
        // period was given.
        var number = new Option<long?>("--number") { Description = "The release number (default: one above the folder's previous release); it must go up." };
        var expires = new Option<int?>("--expires-days") { Description = "Launchers refuse to install the release this many days from now." };
        var command = new Command("release", "Writes or updates the update server's hotupdate folder with signatures.") { content, outFolder, key, script, resVersion, srcVersion, number, expires };
        command.SetAction(result =>
        {
            var options = new ReleaseOptions(result.GetValue(content)!, result.GetValue(outFolder)!, result.GetValue(key)!,
                result.GetValue(script), result.GetValue(resVersion), result.GetValue(srcVersion), result.GetValue(number), result.GetValue(expires));
            return Guarded(interactive, output, errors, reporter => ReleaseBuild.Run(options, reporter));
        });
        return command;
    }

    /// <summary>
    /// Takes no interactive flag: key generation reports a few notes and has no stages to show as
    /// progress.
    /// </summary>
    private static Command KeygenCommand(TextWriter output, TextWriter errors)
    {
        var outFolder = new Option<string>("--out") { Description = "The folder for the key files.", Required = true };
        var name = new Option<string>("--name") { Description = "The key files' base name.", DefaultValueFactory = _ => "signing" };
        var force = new Option<bool>("--force") { Description = "Replace an existing key of that name." };
        var command = new Command("keygen", "Makes an ECDSA P-256 signing key pair (PEM).") { outFolder, name, force };
        // Passing false selects the plain reporter, so the notes with the key paths are sent to
        // the given output even on a terminal.
        command.SetAction(result => Guarded(false, output, errors,
            reporter => KeyGeneration.Run(result.GetValue(outFolder)!, result.GetValue(name)!, result.GetValue(force), reporter)));
        return command;
    }

    /// <summary>
    /// Runs a command's work and returns the process exit code. The work's own result is discarded:
    /// finishing without an exception means 0. T lets the three builders return different result
    /// types.
    /// </summary>
    private static int Guarded<T>(bool interactive, TextWriter output, TextWriter errors, Func<IBuildReporter, T> work)
    {
        try
        {
            // The terminal reporter wraps the work and supplies the reporter itself, so the lambda
            // returns 0 to provide the exit code.
            if (interactive) return TerminalProgressReporter.Run(reporter => { work(reporter); return 0; });
            work(new PlainReporter(output, errors));
            return 0;
        }
        catch (Exception e) when (e is BuildException or DocumentException or AssetDecodeException or AssetBundleFormatException)
        {
            errors.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            errors.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (Exception e)
        {
            errors.WriteLine("unexpected failure: " + e);
            return 2;
        }
    }
}
