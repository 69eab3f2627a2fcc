namespace Tidewharf.Platform.Assets;

/// <summary>One entry of the update file list: its member name (the server path it is listed under) and its four fields.</summary>
public readonly record struct FileListRecord(string Name, string Md5, string File, string Dir, string Size);
