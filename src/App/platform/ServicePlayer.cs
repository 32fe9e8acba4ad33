using System.Globalization;
using System.Text.Json;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Platform;

/// <summary>
/// The streaming player for service videos: given a video ID it asks the service for the video's record
/// (GET "/videos/ID" through the <see cref="ServiceApiClient"/> on the same scene object), picks the stream
/// file for <see cref="SelectedResolution"/> and opens its link in the native video player, which starts
/// playing by itself. It holds the record of what it opened until <see cref="ClearVideo"/>; while one is
/// held, further play requests only change <see cref="CurrentVideoId"/>. Main thread only.
/// </summary>
/// <remarks>
/// One request is outstanding at a time, because the client tells every attached handler of every answer.
/// A play request that comes while one is outstanding replaces it: the older answer is dropped and the
/// newest ID is requested. <see cref="ClearVideo"/> drops an outstanding answer too, so a video the user
/// has already left never starts playing late.
/// </remarks>
public sealed class ServicePlayer : Component
{
    /// <summary>The fields the single-video request asks for.</summary>
    public const string VideoFields = "name,uri,duration,width,height,spatial,play,files,description";

#pragma warning disable CS0649 // editor-set: the authored-data loader fills them
    // The resolution until someone selects one (the stored quality preference, the quality toggle).
    private int m_Resolution = 1080;

    // Optional: a player authored in the scene; without one the host's registered player is used.
    private INativeVideoPlayer? m_NativePlayer;
#pragma warning restore CS0649

    private int? _selectedResolution;
    private ServiceApiClient? _api;
    private int? _requestedId;
    private int? _wantedId;

    /// <summary>
    /// The stream height, in lines, that the next play request opens: the best file up to that height, or
    /// the adaptive stream for 0. The authored resolution until something sets it.
    /// </summary>
    public int SelectedResolution
    {
        get => _selectedResolution ?? m_Resolution;
        set => _selectedResolution = value;
    }

    /// <summary>The decimal text of the ID last asked for; "" before the first request.</summary>
    public string CurrentVideoId { get; private set; } = "";

    /// <summary>The record of the video that was opened; null when none is held.</summary>
    public ServiceVideo? HeldVideo { get; private set; }

    /// <summary>The link opened for <see cref="HeldVideo"/>; null when none is held.</summary>
    public string? CurrentLink { get; private set; }

    /// <summary>True while the service's answer to a play request is awaited.</summary>
    public bool IsRequesting => _requestedId is not null;

    /// <summary>The native player links are opened in: the authored one, else the host's registered one.</summary>
    public INativeVideoPlayer? NativePlayer => m_NativePlayer ?? Host.Services.Get<INativeVideoPlayer>();

    /// <summary>The request path for video <paramref name="id"/>.</summary>
    public static string VideoPath(int id) => "/videos/" + id.ToString(CultureInfo.InvariantCulture) + "?fields=" + VideoFields;

    /// <summary>
    /// The progressive files of a video answer, tallest first (files of equal height keep the answer's
    /// order): the entries of "play"."progressive" that have a whole-number "height" and a "link" text,
    /// or, when the answer has no "play" object, the entries of "files" that do.
    /// </summary>
    public static List<StreamFile> ProgressiveFiles(JsonTree answer)
    {
        var play = answer["play"];
        var source = play.Kind == JsonValueKind.Object ? play["progressive"] : answer["files"];
        var files = new List<StreamFile>();
        if (source.Kind != JsonValueKind.Array) return files;
        for (int i = 0, n = source.Count; i < n; i++)
        {
            var entry = source[i];
            if (entry["height"].Kind != JsonValueKind.Number || entry["link"].Kind != JsonValueKind.String) continue;
            if (!int.TryParse(entry["height"].ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int height)) continue;
            files.Add(new StreamFile(height, entry["link"].Value));
        }

        // A stable sort, so the answer decides between files of the same height.
        return files.OrderByDescending(static f => f.Height).ToList();
    }

    /// <summary>
    /// The stream to open for <paramref name="resolution"/>: above 0, the tallest progressive file whose
    /// height is at most the resolution, or the shortest when all are taller; 0 (or below), the adaptive
    /// stream ("play"."hls", then "play"."dash", or without "play" the "files" entry of quality "hls" or
    /// "dash"), reported with height 0. Null when the answer offers nothing to choose.
    /// </summary>
    public static StreamFile? ChooseStream(JsonTree answer, int resolution)
    {
        if (resolution <= 0) return AdaptiveStream(answer);
        var files = ProgressiveFiles(answer);
        if (files.Count == 0) return null;
        foreach (var file in files)
        {
            if (file.Height <= resolution) return file;
        }

        return files[^1];
    }

    /// <summary>
    /// Plays video <paramref name="id"/>: stores its decimal text as <see cref="CurrentVideoId"/> and,
    /// unless a record is held, fetches the video's record and opens its stream for the selected resolution.
    /// </summary>
    public void PlayVideoById(int id)
    {
        CurrentVideoId = id.ToString(CultureInfo.InvariantCulture);
        if (HeldVideo is not null) return;
        _wantedId = id;
        // The answer to the outstanding request starts this one; see the class remarks.
        if (_requestedId is not null) return;
        Request(id);
    }

    /// <summary>Plays <see cref="CurrentVideoId"/> again (the quality switch uses it after a stop).</summary>
    public void PlayAgain()
    {
        if (!int.TryParse(CurrentVideoId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
        {
            Log.Warning($"the streaming player cannot play again: the current video ID \"{CurrentVideoId}\" is not a number");
            return;
        }

        PlayVideoById(id);
    }

    /// <summary>Forgets the held record (and an answer still awaited), so the next play request loads its video anew.</summary>
    public void ClearVideo()
    {
        HeldVideo = null;
        CurrentLink = null;
        _wantedId = null;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        // The client may outlive this component; its answers must not reach a destroyed player.
        if (_api is not null) Detach(_api);
    }

    private static StreamFile? AdaptiveStream(JsonTree answer)
    {
        var play = answer["play"];
        if (play.Kind == JsonValueKind.Object)
        {
            foreach (string kind in (ReadOnlySpan<string>)["hls", "dash"])
            {
                var link = play[kind]["link"];
                if (link.Kind == JsonValueKind.String && link.Value.Length > 0) return new StreamFile(0, link.Value);
            }

            return null;
        }

        var files = answer["files"];
        foreach (string kind in (ReadOnlySpan<string>)["hls", "dash"])
        {
            for (int i = 0, n = files.Count; i < n; i++)
            {
                var entry = files[i];
                if (entry["quality"].Value == kind && entry["link"].Kind == JsonValueKind.String && entry["link"].Value.Length > 0)
                {
                    return new StreamFile(0, entry["link"].Value);
                }
            }
        }

        return null;
    }

    private void Request(int id)
    {
        _api ??= GetComponent<ServiceApiClient>();
        if (_api is null)
        {
            Log.Error($"the streaming player on '{SceneObject}' has no service client on its object; video {id.ToString(CultureInfo.InvariantCulture)} is not played");
            _wantedId = null;
            return;
        }

        _requestedId = id;
        _api.RequestComplete += OnAnswer;
        _api.RequestError += OnErrorAnswer;
        _api.ConnectionFailure += OnNoAnswer;
        _api.Get(VideoPath(id));
    }

    private void Detach(ServiceApiClient api)
    {
        api.RequestComplete -= OnAnswer;
        api.RequestError -= OnErrorAnswer;
        api.ConnectionFailure -= OnNoAnswer;
    }

    // Ends the outstanding request; true when its answer is still wanted. Otherwise the newer wanted ID,
    // if any, is requested now.
    private bool EndRequest(out int id)
    {
        id = _requestedId!.Value;
        _requestedId = null;
        Detach(_api!);
        if (_wantedId == id)
        {
            _wantedId = null;
            return true;
        }

        if (_wantedId is int next && HeldVideo is null) Request(next);
        return false;
    }

    private void OnAnswer(ServiceAnswer body)
    {
        if (!EndRequest(out int id)) return;
        string idText = id.ToString(CultureInfo.InvariantCulture);
        if (!_api!.ParseAnswer(body, out var root))
        {
            Log.Error($"the service's answer for video {idText} is not JSON; nothing is played");
            return;
        }

        if (root["error"].Exists)
        {
            Log.Error($"the service has no playable video {idText}: {root["error"].Value}");
            return;
        }

        var video = ServiceApiClient.BuildVideo(root);
        var stream = ChooseStream(root, SelectedResolution);
        if (stream is null)
        {
            Log.Error($"the service's answer for video {idText} offers no stream for resolution {SelectedResolution.ToString(CultureInfo.InvariantCulture)}; nothing is played");
            return;
        }

        Open(video, stream, idText);
    }

    private void OnErrorAnswer(string body)
    {
        if (!EndRequest(out int id)) return;
        string reason = _api!.ParseAnswer(body, out var root) && root["error"].Exists ? root["error"].Value : body;
        Log.Error($"the service has no playable video {id.ToString(CultureInfo.InvariantCulture)}: {reason}");
    }

    private void OnNoAnswer(string reason)
    {
        if (!EndRequest(out int id)) return;
        Log.Error($"video {id.ToString(CultureInfo.InvariantCulture)} is not played: {reason}");
    }

    private void Open(ServiceVideo video, StreamFile stream, string idText)
    {
        var player = NativePlayer;
        if (player is null)
        {
            Log.Error($"no native video player is registered; video {idText} is not played");
            return;
        }

        // The answer comes from the network: only a web stream is handed to the player, never a local
        // file or another scheme. The message names the scheme only, as links may carry a key.
        if (!NativeVideoLink.IsStreamLink(stream.Link))
        {
            Log.Error(NativeVideoLink.RefusalMessage(stream.Link) + $"; video {idText} is not played");
            return;
        }

        if (!player.OpenMedia(stream.Link)) return;
        HeldVideo = video;
        CurrentLink = stream.Link;
        Log.Debug(stream.Height > 0
            ? $"playing video {idText} from its {stream.Height.ToString(CultureInfo.InvariantCulture)}-line file"
            : $"playing video {idText} as an adaptive stream");
    }

    /// <summary>One stream of a video answer: its height in lines (0 for an adaptive stream) and its link.</summary>
    public sealed record StreamFile(int Height, string Link);
}
