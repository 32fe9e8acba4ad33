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
/// <para>
/// A failure (no answer, an error status, a folder that is not there, an answer that is not JSON) ends
/// the fetch with a plain-words <see cref="Problem"/> for the screen, and the fetcher tries again by
/// itself after 5, 15 and then every 60 seconds, at once on <see cref="Retry"/>, and when the app regains
/// focus. The folder list is read 100 folders a page, page after page, until the folder is found.
/// </para>
/// </summary>
public sealed class VimeoListPopulator : Component
{
    private const int _PageItemCount = 100;

    // The service gives 25 folders a page unless asked: the lookup asks for 100 and follows the pages.
    private const int FolderPageSize = 100;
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

    // Editor-set, optional: receives what went wrong in plain words ("" while all is well), for the
    // menu and the lists to show beside a Retry button.
    private StringVariable? m_ProblemText = null;

    // Run-time only. The request outstanding now, which failed last, when the next try starts by itself
    // and how many tries in a row have failed (for the back-off).
    private Request _pending;
    private Request _failed;
    private double? _retryAt;
    private int _failures;
    private int _folderPage;

    // The user asked to try again: that fetch does not wait for the camera to come home.
    private bool _userRetry;

    private enum Request
    {
        None,
        Folders,
        Videos,
        Newest,
    }

    /// <summary>Seconds before the first, the second and every later automatic try after a failed fetch.</summary>
    public static readonly double[] RetryDelays = [5, 15, 60];

    /// <summary>What went wrong with the last fetch, in plain words; "" while all is well.</summary>
    public string Problem { get; private set; } = "";

    /// <summary>Whether a fetch is under way or due (a request is outstanding, or the next page or a new fetch waits for its frame).</summary>
    public bool IsFetching => isFetchingVideoUris || !hasFetchedVideoUris;

    /// <summary>The app time at which the next automatic try starts, or null when none is due.</summary>
    public double? RetryAt => _retryAt;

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
        // Decoded in one pass into the one string the entry keeps (every entry of a fetch makes one): a
        // decoded ":" or "/" cannot start or end another "%3A" or "%2F", so this is the text that replacing
        // the one and then the other would give.
        var cut = link.AsSpan(start, a - start);
        int length = cut.Length - (2 * (cut.Count("%3A") + cut.Count("%2F")));
        return string.Create(length, (link, start, a), static (target, range) =>
        {
            var source = range.link.AsSpan(range.start, range.a - range.start);
            int written = 0;
            for (int i = 0; i < source.Length; i++)
            {
                char decoded = i + 2 < source.Length && source[i] == '%' ? Decoded(source.Slice(i + 1, 2)) : '\0';
                if (decoded != '\0') i += 2;
                target[written++] = decoded != '\0' ? decoded : source[i];
            }
        });

        static char Decoded(ReadOnlySpan<char> code) => code is "3A" ? ':' : code is "2F" ? '/' : '\0';
    }

    /// <summary>
    /// Tries again now, after a failure: a failed folder lookup or page runs the whole fetch again (the
    /// list is emptied and refilled), a failed newest-video check runs the check again. Does nothing while
    /// a request is outstanding, or when nothing has failed.
    /// </summary>
    public void Retry()
    {
        if (isFetchingVideoUris || _failed == Request.None) return;
        _userRetry = true;
        RetryNow();
    }

    private void RetryNow()
    {
        _retryAt = null;
        if (_failed == Request.Newest && _VimeoFolder is not null)
        {
            _HasBeenOutOfFocus = true;
            return;
        }

        // The loader shows again at once; the request itself waits for a frame at which the camera rests.
        hasFetchedVideoUris = false;
        _CurrentPageIndex = 0;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (_CameraFocus is null || m_RuntimeVideoList is null || !(_CameraFocus.IsAtOrigin || _userRetry)) return;
        if (_retryAt is double due && Host.Clock.TimeAsDouble >= due && !isFetchingVideoUris) RetryNow();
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
        if (!hasFocus || isFetchingVideoUris) return;
        // After a failure the user coming back is a good moment to try again, also when the folder was never found.
        if (_failed != Request.None) RetryNow();
        else _HasBeenOutOfFocus = true;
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

    private static string FoldersPath(int page) =>
        "/me/folders?fields=name,uri&per_page=" + FolderPageSize.ToString(CultureInfo.InvariantCulture)
        + "&page=" + page.ToString(CultureInfo.InvariantCulture);

    private void GetFolders()
    {
        _folderPage = 1;
        RequestFolders();
    }

    private void RequestFolders()
    {
        AttachHandlers(GetFoldersComplete, Request.Folders);
        api!.Get(FoldersPath(_folderPage));
    }

    private void GetFoldersComplete(ServiceAnswer response)
    {
        DetachHandlers(GetFoldersComplete);
        if (!api!.ParseAnswer(response, out var root))
        {
            EndWithProblem("the folder list from the video service is not JSON", ProblemMessage(ServiceFailure.None), Request.Folders);
            return;
        }

        var data = root["data"];
        string targetFolder = TargetFolder;
        int count = ArrayCount(data);
        for (int i = 0; i < count; i++)
        {
            var element = data[i];
            if (element["name"].Kind == JsonValueKind.String && element["name"].Value == targetFolder)
            {
                _VimeoFolder = ServiceApiClient.BuildFolder(element);
                GetVideos();
                return;
            }
        }

        if (count >= FolderPageSize)
        {
            _folderPage++;
            RequestFolders();
            return;
        }

        // Not parked for the rest of the run: the user is told, and a Retry or a later try looks again.
        EndWithProblem(
            $"no folder named \"{targetFolder}\" in the video service's folder list",
            $"No folder named \u201C{targetFolder}\u201D in this account.",
            Request.Folders);
    }

    private void GetVideos()
    {
        AttachHandlers(GetVideosComplete, Request.Videos);
        _CurrentPageIndex++;
        api!.GetVideoPage(FolderVideosPath(_VimeoFolder!, VideoFields, _PageItemCount, _CurrentPageIndex));
    }

    private void GetVideosComplete(ServiceAnswer response)
    {
        DetachHandlers(GetVideosComplete);
        // The page was read off the main thread when it arrived; only the entries are made here.
        if (!api!.ReadVideoPage(response, out var page))
        {
            EndWithProblem($"page {_CurrentPageIndex.ToString(CultureInfo.InvariantCulture)} of the folder's videos is not JSON", ProblemMessage(ServiceFailure.None), Request.Videos);
            return;
        }

        var videos = page.Videos;
        int count = videos.Count;
        for (int i = 0; i < count; i++)
        {
            var entry = videos[i];
            // A duration that is not an integer (or is missing) shows as 0 rather than dropping the video.
            m_RuntimeVideoList!.Add(entry.Video, entry.Tags, ThumbnailAddress(entry.PictureLink), entry.Duration);
        }

        isFetchingVideoUris = false;
        _pending = Request.None;
        if (count >= _PageItemCount) return;
        hasFetchedVideoUris = true;
        _CurrentPageIndex = 0;
        _userRetry = false;
        ClearProblem();
        m_RuntimeVideoList!.FetchComplete();
        m_InitEvent?.Raise(true);
    }

    private void GetNewestVideo()
    {
        AttachHandlers(GetNewestVideoComplete, Request.Newest);
        api!.Get(FolderVideosPath(_VimeoFolder!, "uri", 1, 1));
    }

    private void GetNewestVideoComplete(ServiceAnswer response)
    {
        DetachHandlers(GetNewestVideoComplete);
        if (!api!.ParseAnswer(response, out var root))
        {
            EndWithProblem("the newest-video answer from the video service is not JSON", ProblemMessage(ServiceFailure.None), Request.Newest);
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
                _pending = Request.None;
                return;
            }

            Log.Info("No new videos since: " + newest.id.ToString(CultureInfo.InvariantCulture));
        }

        isFetchingVideoUris = false;
        _pending = Request.None;
        _userRetry = false;
        ClearProblem();
    }

    private void OnRequestError(string error) =>
        EndWithProblem(error, ProblemMessage(api?.LastFailure ?? ServiceFailure.None), _pending);

    /// <summary>What a user is told for a failed request.</summary>
    internal static string ProblemMessage(ServiceFailure failure) => failure switch
    {
        ServiceFailure.NotConfigured => "No access token is set for the video service.",
        ServiceFailure.Unreachable => "Can't reach the video service. Check the connection.",
        ServiceFailure.TimedOut => "The video service took too long to answer.",
        ServiceFailure.Refused => "The access token was refused. Check the token.",
        ServiceFailure.NotFound => "The video service does not know this folder.",
        ServiceFailure.ServiceError => "The video service has a problem at its end.",
        _ => "The video service sent an answer the app can't read.",
    };

    // The fetch ends as an error answer ends it (the list keeps what arrived, the init event goes true),
    // the problem is shown, and another try is planned after a back-off.
    private void EndWithProblem(string logText, string problem, Request failed)
    {
        DetachHandlers(GetFoldersComplete);
        DetachHandlers(GetVideosComplete);
        DetachHandlers(GetNewestVideoComplete);
        hasFetchedVideoUris = true;
        isFetchingVideoUris = false;
        _pending = Request.None;
        _userRetry = false;
        m_RuntimeVideoList!.FetchComplete();
        _CurrentPageIndex = 0;
        _failed = failed == Request.None ? Request.Folders : failed;
        _retryAt = Host.Clock.TimeAsDouble + RetryDelays[Math.Min(_failures, RetryDelays.Length - 1)];
        _failures++;
        Problem = problem;
        if (m_ProblemText is not null) m_ProblemText.RuntimeValue = problem;
        m_InitEvent?.Raise(true);
        Log.Error(logText);
    }

    private void ClearProblem()
    {
        _failed = Request.None;
        _retryAt = null;
        _failures = 0;
        Problem = "";
        if (m_ProblemText is not null) m_ProblemText.RuntimeValue = "";
    }

    private void AttachHandlers(Action<ServiceAnswer> complete, Request request)
    {
        _pending = request;
        api!.RequestComplete += complete;
        api.RequestError += OnRequestError;
        // An unanswered request ends the fetch the same way, so nothing stays busy for the rest of the run.
        api.ConnectionFailure += OnRequestError;
    }

    private void DetachHandlers(Action<ServiceAnswer> complete)
    {
        api!.RequestComplete -= complete;
        api.RequestError -= OnRequestError;
        api.ConnectionFailure -= OnRequestError;
    }
}
