using Tidewharf.Scripting.Confinement;
using Tidewharf.Shell.Launch;
using Tidewharf.Shell.Resources;
using Tidewharf.Shell.Scripthost;

namespace Tidewharf.Launcher;

/// <summary>Hands the launcher's settings to the shell's own settings (its static configuration points).</summary>
public static class ShellSettings
{
    /// <summary>Applies the settings; an unreadable signing key or script allow-list is a <see cref="SettingsException"/>.</summary>
    public static void Apply(LauncherSettings settings)
    {
        AssetBundleManager.DownloadUrl = settings.DownloadUrl;
        NetTimeRequester.TimeSourceUrl = settings.TimeSourceUrl;
        GameLaunch.SigningPublicKeyPem = ReadPublicKey(settings.SigningPublicKey);
        GameLaunch.AllowUnsignedScripts = settings.AllowUnsignedScripts;
        GameLaunch.AutoAnswer = settings.AutoAnswer;
        GameLaunch.ForceDebug = settings.Debug;
        HotfixRuntimeWrapper.FrameworkAllowList = ReadAllowList(settings.ScriptAllowList);
        GameLaunch.Pipeline = settings.DownloadPipeline;
        GameLaunch.DownloadConcurrency = settings.DownloadConcurrency;
    }

    /// <summary>The game's own framework allow-list from the file the setting names; null when the setting is empty.</summary>
    internal static FrameworkAllowList? ReadAllowList(string setting)
    {
        var path = setting.Trim();
        if (path.Length == 0) return null;
        try
        {
            return FrameworkAllowList.Parse(File.ReadAllText(path), path);
        }
        catch (FormatException e)
        {
            throw new SettingsException([$"ScriptAllowList: {e.Message}"]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SettingsException([$"ScriptAllowList names {path}, which cannot be read: {e.Message}"]);
        }
    }

    /// <summary>The setting is PEM text itself, a path to a PEM file, or empty.</summary>
    internal static string ReadPublicKey(string setting)
    {
        var value = setting.Trim();
        if (value.Length == 0 || value.StartsWith("-----BEGIN", StringComparison.Ordinal)) return value;
        try
        {
            var text = File.ReadAllText(value).Trim();
            if (!text.StartsWith("-----BEGIN", StringComparison.Ordinal))
                throw new SettingsException([$"SigningPublicKey names {value}, which holds no PEM key."]);
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SettingsException([$"SigningPublicKey names {value}, which cannot be read: {e.Message}"]);
        }
    }
}
