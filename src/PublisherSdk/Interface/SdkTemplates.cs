using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Assets.Templates;
using Tidewharf.Platform.Core;

namespace Tidewharf.PublisherSdk.Interface;

/// <summary>
/// The template loader: asset templates from the built-in resources beside the application ("Prefabs/Dialog" and
/// the SDK's own "Prefabs/Sdk..." templates). A missing or broken template is one error line and no object.
/// </summary>
public static class SdkTemplates
{
    public const string LoginBox = "Prefabs/SdkLoginBox";
    public const string LoginAccount = "Prefabs/SdkLoginAccount";
    public const string Toast = "Prefabs/SdkToast";
    public const string AdPlayer = "Prefabs/SdkAdPlayer";

    /// <summary>The template at <paramref name="path"/>, or null (with an error line saying why).</summary>
    public static AssetTemplate? Load(string path)
    {
        try
        {
            var template = BuiltinResources.Load<AssetTemplate>(path);
            if (template is null) Log.Error($"Publisher SDK: the template \"{LogText.Safe(path)}\" is missing from {BuiltinResources.Root}.");
            return template;
        }
        catch (Exception e) when (e is DocumentException or IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
        {
            Log.Error($"Publisher SDK: the template \"{LogText.Safe(path)}\" cannot be loaded: {LogText.Safe(e.Message)}");
            return null;
        }
    }

    /// <summary>A new instance of the template under <paramref name="parent"/>, or null (with an error line).</summary>
    public static SceneObject? Instantiate(string path, Transform parent)
    {
        var template = Load(path);
        if (template is null) return null;
        try
        {
            return template.Instantiate(parent);
        }
        catch (Exception e) when (e is DocumentException or InvalidOperationException or FormatException)
        {
            Log.Error($"Publisher SDK: the template \"{LogText.Safe(path)}\" cannot be instantiated: {LogText.Safe(e.Message)}");
            return null;
        }
    }
}
