namespace Tidewharf.ContentBuilder;

/// <summary>One entry of "hotupdate.json": the MD5 (lower-case hex), the server path, the folder and the size in kilobytes.</summary>
internal sealed record FileListEntry(string Md5, string File, string Dir, string Size);
