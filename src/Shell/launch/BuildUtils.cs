using System.Globalization;
using Tidewharf.Platform.Core;

namespace Tidewharf.Shell.Launch;

/// <summary>Names of the build pipeline's version files, and the comparison of dotted version numbers.</summary>
public static class BuildUtils
{
    public const string PackageNameFileName = "package_name.bytes";
    public const string AppVersionFileName = "app_version.bytes";
    public const string ResVersionFileName = "res_version.bytes";
    public const string NoticeVersionFileName = "notice_version.bytes";
    public const string AssetBundlesSizeFileName = "assetbundls_size.bytes";
    public const string UpdateNoticeFileName = "update_notice.bytes";

    /// <summary>
    /// True when <paramref name="targetVersion"/> is newer than <paramref name="sourceVersion"/>, comparing the first
    /// three dot-separated numbers in order; further parts are ignored. Fewer than three parts is false; a part that
    /// is not a decimal integer is logged and false.
    /// </summary>
    public static bool CheckIsNewVersion(string sourceVersion, string targetVersion)
    {
        var source = sourceVersion.Split('.');
        var target = targetVersion.Split('.');
        if (source.Length < 3 || target.Length < 3) return false;
        try
        {
            var s0 = int.Parse(source[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
            var s1 = int.Parse(source[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
            var s2 = int.Parse(source[2], NumberStyles.Integer, CultureInfo.InvariantCulture);
            var t0 = int.Parse(target[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
            var t1 = int.Parse(target[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
            var t2 = int.Parse(target[2], NumberStyles.Integer, CultureInfo.InvariantCulture);
            if (t0 != s0) return t0 > s0;
            if (t1 != s1) return t1 > s1;
            return t2 > s2;
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "parse version error. clientversion: {0} serverversion: {1}\n {2}\n{3}", sourceVersion, targetVersion, e.Message, e.StackTrace));
            return false;
        }
    }
}
