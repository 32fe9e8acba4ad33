using System.Globalization;
using System.Text.Json;
using VideoLibrary.App.Core;
using VideoLibrary.App.Platform;
using VideoLibrary.App.Scene;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Catalogue;

/// <summary>
/// Fills the run-time <see cref="VideoList"/> from the video service. Work starts only on frames at which
/// the camera rests at its origin: the first such frame empties the list, raises the init event with
/// false and looks up the configured folder; then the folder's videos arrive 100 a page, newest first,
/// one request at a time, and the init event goes true after the last page (or an error). Whenever the
/// app regains focus after that, one small request asks for the folder's newest video and a different
/// one starts a full refetch. All traffic goes through the <see cref="ServiceApiClient"/> on the same
/// scene object.
/// </summary>
public sealed class VimeoListPopulator : Component
{
    private const int _PageItemCount = 100;
    private const string VideoFields = "name,uri,tags,pictures,duration,created_time";

    // Editor-set.
    private GameEventBool? m_InitEvent = null;
    private string m_VimeoTargetFolder = "";
    private VideoList? m_RuntimeVideoList = null;
    private CameraFocus? _CameraFocus = null;

    private ServiceApiClient? api;
    private bool hasFetchedVideoUris;
    private bool isFetchingVideoUris;
    private int _CurrentPageIndex;
    private ServiceFolder? _VimeoFolder;
    private bool _HasBeenOutOfFocus;

    /// <summary>
    /// The thumbnail address inside a picture's overlay link: the text between the last "src0=" and the
    /// last "&amp;", with only "%3A" and "%2F" decoded. "" when the link has no such part.
    /// </summary>
    internal static string ThumbnailAddress(string link)
    {
        int s = link.LastIndexOf("src0=", StringComparison.Ordinal);
        int a = link.LastIndexOf('&');
        int start = s + 5;
        if (s < 0 || a < start) return "";
        return link[start..a].Replace("%3A", ":", StringComparison.Ordinal).Replace("%2F", "/", StringComparison.Ordinal);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_CameraFocus is null || m_RuntimeVideoList is null || !_CameraFocus.IsAtOrigin) return;
        if (_HasBeenOutOfFocus)
        {
            _HasBeenOutOfFocus = false;
            if (_VimeoFolder is not null)
            {
                isFetchingVideoUris = true;
                GetNewestVideo();
            }
        }

        if (hasFetchedVideoUris) return;
        api ??= GetComponent<ServiceApiClient>();
        if (isFetchingVideoUris || api is null) return;
        isFetchingVideoUris = true;
        if (_CurrentPageIndex == 0)
        {
            m_RuntimeVideoList.Init();
            m_InitEvent?.Raise(false);
        }

        if (_VimeoFolder is not null) GetVideos();
        else GetFolders();
    }

    /// <inheritdoc />
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && !isFetchingVideoUris) _HasBeenOutOfFocus = true;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // The client may outlive this component; its answers must not reach a destroyed fetcher.
        if (api is null) return;
        DetachHandlers(GetFoldersComplete);
        DetachHandlers(GetVideosComplete);
        DetachHandlers(GetNewestVideoComplete);
    }

    private static int ArrayCount(JsonTree node) => node.Kind == JsonValueKind.Array ? node.Count : 0;

    private static string FolderVideosPath(ServiceFolder folder, string fields, int perPage, int page) =>
        "/me/folders/" + folder.id.ToString(CultureInfo.InvariantCulture)
        + "/videos?fields=" + fields
        + "&per_page=" + perPage.ToString(CultureInfo.InvariantCulture)
        + "&page=" + page.ToString(CultureInfo.InvariantCulture)
        + "&sort=date&direction=desc";

    // A folder named in the user's configuration wins over the authored one, so the same content serves any account.
    private string TargetFolder => Host.Services.Get<ServiceConnection>()?.FolderName is { Length: > 0 } configured ? configured : m_VimeoTargetFolder;

    private void GetFolders()
    {
        AttachHandlers(GetFoldersComplete);
        api!.Get("/me/folders?fields=name,uri");
    }

    private void GetFoldersComplete(string response)
    {
        DetachHandlers(GetFoldersComplete);
        if (!JsonTree.TryParse(response, out var root))
        {
            OnRequestError("the folder list from the video service is not JSON");
            return;
        }

        var data = root["data"];
        string targetFolder = TargetFolder;
        for (int i = 0, n = ArrayCount(data); i < n; i++)
        {
            var element = data[i];
            if (element["name"].Kind == JsonValueKind.String && element["name"].Value == targetFolder)
            {
                _VimeoFolder = ServiceApiClient.BuildFolder(element);
                GetVideos();
                return;
            }
        }

        // The fetch stays parked for the rest of the run; the line says why the list stays empty.
        Log.Warning($"no folder named \"{targetFolder}\" in the video service's folder list");
    }

    private void GetVideos()
    {
        AttachHandlers(GetVideosComplete);
        _CurrentPageIndex++;
        api!.Get(FolderVideosPath(_VimeoFolder!, VideoFields, _PageItemCount, _CurrentPageIndex));
    }

    private void GetVideosComplete(string response)
    {
        DetachHandlers(GetVideosComplete);
        if (!JsonTree.TryParse(response, out var root))
        {
            OnRequestError($"page {_CurrentPageIndex.ToString(CultureInfo.InvariantCulture)} of the folder's videos is not JSON");
            return;
        }

        var data = root["data"];
        int count = ArrayCount(data);
        for (int i = 0; i < count; i++)
        {
            var element = data[i];
            var tagNodes = element["tags"];
            var tags = new string[ArrayCount(tagNodes)];
            for (int j = 0; j < tags.Length; j++) tags[j] = tagNodes[j]["name"].Value;
            string imgUrl = ThumbnailAddress(element["pictures"]["sizes"][3]["link_with_play_button"].Value);
            // A duration that is not an integer (or is missing) shows as 0 rather than dropping the video.
            int duration = int.TryParse(element["duration"].ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seconds) ? seconds : 0;
            m_RuntimeVideoList!.Add(ServiceApiClient.BuildVideo(element), tags, imgUrl, duration);
        }

        isFetchingVideoUris = false;
        if (count >= _PageItemCount) return;
        hasFetchedVideoUris = true;
        _CurrentPageIndex = 0;
        m_RuntimeVideoList!.FetchComplete();
        m_InitEvent?.Raise(true);
    }

    private void GetNewestVideo()
    {
        AttachHandlers(GetNewestVideoComplete);
        api!.Get(FolderVideosPath(_VimeoFolder!, "uri", 1, 1));
    }

    private void GetNewestVideoComplete(string response)
    {
        DetachHandlers(GetNewestVideoComplete);
        if (!JsonTree.TryParse(response, out var root))
        {
            OnRequestError("the newest-video answer from the video service is not JSON");
            return;
        }

        var data = root["data"];
        if (ArrayCount(data) > 0)
        {
            var newest = ServiceApiClient.BuildVideo(data[0]);
            var first = m_RuntimeVideoList!.GetVideosByNewest(1);
            // An empty list with a video at the service (an earlier fetch failed) refetches too.
            if (first.Count == 0 || first[0].video.id != newest.id)
            {
                hasFetchedVideoUris = false;
                isFetchingVideoUris = false;
                return;
            }

            Log.Info("No new videos since: " + newest.id.ToString(CultureInfo.InvariantCulture));
        }

        isFetchingVideoUris = false;
    }

    private void OnRequestError(string error)
    {
        DetachHandlers(GetFoldersComplete);
        DetachHandlers(GetVideosComplete);
        DetachHandlers(GetNewestVideoComplete);
        hasFetchedVideoUris = true;
        isFetchingVideoUris = false;
        m_RuntimeVideoList!.FetchComplete();
        _CurrentPageIndex = 0;
        m_InitEvent?.Raise(true);
        Log.Error(error);
    }

    private void AttachHandlers(Action<string> complete)
    {
        api!.RequestComplete += complete;
        api.RequestError += OnRequestError;
        // An unanswered request ends the fetch the same way, so nothing stays busy for the rest of the run.
        api.ConnectionFailure += OnRequestError;
    }

    private void DetachHandlers(Action<string> complete)
    {
        api!.RequestComplete -= complete;
        api.RequestError -= OnRequestError;
        api.ConnectionFailure -= OnRequestError;
    }
}
