using System.Collections;
using Tidewharf.Platform.Assets;
using Tidewharf.Platform.Core;
using Tidewharf.Shell.Resources;

namespace Tidewharf.Shell.Launch;

/// <summary>
/// What a download will fetch, worked out by the check once a half is due: the script assembly's size when the
/// script half is due, and, when the resource half is due, the files of the server's signed list whose md5 is not
/// the installed one's, each with its size. It fills the launch controller's <see cref="GameLaunch.sizeList"/>,
/// <see cref="GameLaunch.downSize"/>, <see cref="GameLaunch.downFilePath"/>, <see cref="GameLaunch.hotData"/> and
/// <see cref="GameLaunch.downHotData"/>; a server list that cannot be used turns the resource half off.
/// </summary>
internal sealed class DownloadPlan(GameLaunch launch, ReleaseAcceptance release, FileRefusals refusals)
{
    /// <summary>
    /// Fills the sizes and the files to download: the script's size when its half is due, then, when the resource half
    /// is due, the installed list (with what an interrupted download recorded) against the server's signed list.
    /// </summary>
    public IEnumerator Collect(ResourceWebRequester? localList)
    {
        var manager = AssetBundleManager.Instance;
        var withKey = GameLaunch.SigningPublicKeyPem.Length > 0;
        var sizeRequest = launch.has_src ? manager.DownloadAssetFileAsync(GameLaunch.SrcSizePath)?.LimitBody(ServerText.MaxTagBytes) : null;
        var serverList = launch.has_res ? manager.DownloadAssetFileAsync(GameLaunch.FileListPath)?.LimitBody(ServerText.MaxFileListBytes) : null;
        var serverListSig = launch.has_res && withKey ? manager.DownloadAssetFileAsync(GameLaunch.FileListPath + GameLaunch.SignatureExtension)?.LimitBody(ServerText.MaxTagBytes) : null;

        launch.sizeList = [];
        launch.downSize = 0;
        launch.currentDownSize = 0;
        launch.downFilePath = [];
        refusals.Reset();
        if (launch.has_src)
        {
            if (sizeRequest is not null) yield return sizeRequest;
            AddScriptSize(sizeRequest);
        }
        if (localList is null) yield break;
        yield return localList;
        ReadInstalledList(localList);
        if (serverList is not null) yield return serverList;
        if (serverListSig is not null) yield return serverListSig;
        launch.downHotData = ReadServerList(serverList, serverListSig);
        serverList?.Dispose();
        serverListSig?.Dispose();
        if (launch.downHotData is null) launch.has_res = false;
        else CollectChangedFiles(launch.downHotData);
    }

    private void AddScriptSize(ResourceWebRequester? sizeRequest)
    {
        var text = sizeRequest is { error: null } ? sizeRequest.text : string.Empty;
        sizeRequest?.Dispose();
        if (ServerText.Kilobytes(text, out var problem) is { } size)
        {
            launch.sizeList.Add(size);
            launch.downSize += size;
            return;
        }
        // Without a usable size the assembly counts as 0 kilobytes; its place in the size list is kept.
        Log.Error($"{GameLaunch.SrcSizePath} is missing or unusable ({problem}); the script assembly counts as 0 kb.");
        launch.sizeList.Add(0f);
    }

    /// <summary>The installed list, with the files an interrupted download recorded in its journal taken in.</summary>
    private void ReadInstalledList(ResourceWebRequester localList)
    {
        Log.Info(OutsideText.ForLog(localList.text, 2048));
        if (!HotUpdateList.TryParse(localList.text, out launch.hotData, out var localProblem))
            Log.Error($"The installed {GameLaunch.FileListName} cannot be read ({localProblem}); every listed server file counts as changed.");
        localList.Dispose();
        if (AssetBundleUtility.GetPersistentDataPath(null, false) is { } resourceRoot && InstalledListJournal.Replay(resourceRoot, launch.hotData) is > 0 and var replayed)
            Log.Info($"{replayed} stored files recorded by an interrupted download are taken into the installed list.");
    }

    /// <summary>The server's file list, or null (refused with the reason) when it is missing, unsigned, not the accepted release's, or malformed.</summary>
    private OrderedDictionary<string, HotUpdate>? ReadServerList(ResourceWebRequester? list, ResourceWebRequester? signature)
    {
        if (list is null || list.error is not null)
        {
            refusals.Refuse(GameLaunch.FileListPath, "it could not be fetched" + (list?.error is { } error ? ": " + error : string.Empty));
            return null;
        }
        if (!SignatureCheck.IsSignedOrAllowed(GameLaunch.FileListName, list.bytes, signature, out var reason))
        {
            refusals.Refuse(GameLaunch.FileListPath, reason);
            return null;
        }
        if (release.Accepted is { } accepted && ReleaseDescriptor.Sha256(list.bytes) != accepted.FileListSha256)
        {
            refusals.Refuse(GameLaunch.FileListPath, $"it is not the file list release {accepted.Number} names");
            return null;
        }
        if (!HotUpdateList.TryParse(list.text, out var parsed, out var problem))
        {
            refusals.Refuse(GameLaunch.FileListPath, "it cannot be read: " + problem);
            return null;
        }
        // The installed list may be empty; the server's never is: an empty one would count as a complete release.
        if (parsed.Count == 0)
        {
            refusals.Refuse(GameLaunch.FileListPath, "it lists no files");
            return null;
        }
        return parsed;
    }

    /// <summary>Every server entry whose md5 is not the installed one's, in the server list's order, with its size; unusable entries are refused.</summary>
    private void CollectChangedFiles(OrderedDictionary<string, HotUpdate> serverList)
    {
        foreach (var (name, entry) in serverList)
        {
            if (launch.hotData.TryGetValue(name, out var installed) && installed.md5 == entry.md5) continue;
            var problem = ServerText.EntryProblem(name, entry) ?? (ResourceDownload.Target(entry.file) is null ? ResourceDownload.OutsideRoot : null);
            if (problem is not null)
            {
                refusals.Refuse(entry.file, problem);
                continue;
            }
            if (ServerText.Kilobytes(entry.size, out var sizeProblem) is not { } size)
            {
                refusals.Refuse(entry.file, sizeProblem!);
                continue;
            }
            launch.downFilePath.Add(entry);
            launch.sizeList.Add(size);
            launch.downSize += size;
        }
    }
}
