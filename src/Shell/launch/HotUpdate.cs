using System.Text.Json.Serialization;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// One entry of the hot-update file list: the file's content tag, its path on the update server (beginning
/// "hotupdate/res/"), its folder (carried along, unused here) and its size in kilobytes as text.
/// </summary>
public sealed class HotUpdate
{
    [JsonPropertyName("md5")]
    public string md5 { get; set; } = string.Empty;

    [JsonPropertyName("file")]
    public string file { get; set; } = string.Empty;

    [JsonPropertyName("dir")]
    public string dir { get; set; } = string.Empty;

    [JsonPropertyName("size")]
    public string size { get; set; } = string.Empty;

    public HotUpdate Copy() => new() { md5 = md5, file = file, dir = dir, size = size };
}
