/*
 * Checks which request ServicePlayer sends for a video ID and which link it then opens on the
 * scripted native player. PlayVideoById or PlayAgain starts a request, and awaiting the rig's
 * AnswerAsync lets the answer be handled before the asserts. Tests that only read answers share
 * the fixture's service. Those that count requests or hold answers back start one of their own,
 * and altered answers come from CannedAnswers. The held record, the current ID and the selected
 * resolution are the state that decides what a further call does.
 */
using System.Text.Json.Nodes;
using VideoLibrary.App.Platform;
using VideoLibrary.App.Tests.Playback.Support;
using static VideoLibrary.App.Tests.Playback.Support.PlaybackService;

namespace VideoLibrary.App.Tests.Playback;

/// <summary>
/// The streaming player's request and its choice of stream, against the embedded service's real
/// "/videos/" answers over loopback; answers the service never gives ("play" missing, links of other
/// schemes, an "error" key with a success status) are the service's own answers changed and served by a
/// canned loopback server.
/// </summary>
public sealed class ServicePlayerTests : IClassFixture<PlaybackService>
{
    private readonly PlaybackService _service;

    public ServicePlayerTests(PlaybackService service) => _service = service;

    /// <summary>
    /// Video, selected resolution, expected height. The tallest file not above the resolution wins,
    /// so 1079 gives 720. When all are taller, the shortest is taken, so 1080 on OnlyTall gives
    /// 1440. The Unordered rows show that the files' order in the answer plays no part.
    /// </summary>
    public static TheoryData<int, int, int> FileChoices => new()
    {
        { ThreeHeights, 1080, 1080 },
        { ThreeHeights, 1079, 720 },
        { ThreeHeights, 720, 720 },
        { ThreeHeights, 360, 360 },
        { ThreeHeights, 359, 360 },
        { ThreeHeights, 4320, 1080 },
        { Unordered, 1080, 1080 },
        { Unordered, 800, 720 },
        { Unordered, 360, 360 },
        { Unordered, 100, 360 },
        { OnlyTall, 1080, 1440 },
        { OnlyTall, 1440, 1440 },
        { OnlyTall, 2160, 2160 },
        { OneSmall, 1080, 240 },
        { OneSmall, 120, 240 },
    };

    /// <summary>
    /// The same rule as in FileChoices, applied to the "files" list when "play" is missing.
    /// Resolution 0 asks for the adaptive stream instead of a height.
    /// </summary>
    public static TheoryData<int, int, string> FileChoicesWithoutPlay => new()
    {
        { ThreeHeights, 1080, "1080p.mp4" },
        { ThreeHeights, 1000, "720p.mp4" },
        { Unordered, 800, "720p.mp4" },
        { Unordered, 100, "360p.mp4" },
        { OnlyTall, 1080, "1440p.mp4" },
        // The "files" entry of quality "hls" has no height: it is never a progressive file, but it is the adaptive stream.
        { ThreeHeights, 0, "hls/master.m3u8" },
    };

    /// <summary>
    /// Links that must not reach the native player: schemes other than http and https, and a path
    /// without scheme or host.
    /// </summary>
    public static TheoryData<string> RefusedLinks => new()
    {
        "file:///media/700001/1080p.mp4",
        "ftp://127.0.0.1/media/700001/1080p.mp4",
        "rtsp://127.0.0.1/media/700001",
        "javascript:alert(1)",
        "/media/700001/1080p.mp4",
        "",
    };

    [Theory]
    [MemberData(nameof(FileChoices))]
    public async Task PlayVideoById_ProgressiveFiles_OpensTheTallestUpToTheResolutionOrElseTheShortest(int id, int resolution, int height)
    {
        using var rig = new PlaybackRig(_service.Service.BaseAddress, _service.Service.Token, authoredResolution: resolution);

        rig.Streaming.PlayVideoById(id);
        await rig.AnswerAsync();

        // Only Open calls are counted here, and there must be exactly one: the choice is made
        // before opening, not by trying one file after another.
        var open = Assert.Single(rig.Player.Calls, c => c.Kind == ScriptedVideoPlayer.CallKind.Open);
        Assert.Equal(MediaLink(id, $"{height}p.mp4"), open.Link);
        Assert.Equal(id, rig.Streaming.HeldVideo?.id);
        // The record and the link are held only for a video that was really opened; the tests for
        // failed answers check that HeldVideo stays null.
        Assert.Equal(open.Link, rig.Streaming.CurrentLink);
    }

    [Fact]
    public async Task PlayVideoById_ResolutionZero_OpensTheHlsLink()
    {
        using var rig = new PlaybackRig(_service.Service.BaseAddress, _service.Service.Token, authoredResolution: 0);

        rig.Streaming.PlayVideoById(ThreeHeights);
        await rig.AnswerAsync();

        // Resolution 0 skips the progressive files, although this video has three of them, and
        // takes the HLS link.
        Assert.Equal(MediaLink(ThreeHeights, "hls/master.m3u8"), Assert.Single(rig.Player.Calls).Link);
    }

    [Fact]
    public async Task PlayVideoById_ResolutionZeroWithoutHls_OpensTheDashLink()
    {
        var answer = await RealAnswerAsync(ThreeHeights);
        // With HLS taken out, DASH is the next choice at resolution 0. The rest of the answer
        // stays as the service gave it.
        answer["play"]!.AsObject().Remove("hls");
        using var canned = new CannedAnswers(_ => (200, answer.ToJsonString()));
        using var rig = new PlaybackRig(canned.BaseAddress, "token", authoredResolution: 0, handler: canned);

        rig.Streaming.PlayVideoById(ThreeHeights);
        await rig.AnswerAsync();

        // The canned answer still carries the links the fixture's service wrote, so the expected
        // link uses that service's address and not the canned server's.
        Assert.Equal(MediaLink(ThreeHeights, "dash/manifest.mpd"), Assert.Single(rig.Player.Calls).Link);
    }

    [Theory]
    [MemberData(nameof(FileChoicesWithoutPlay))]
    public async Task PlayVideoById_AnswerWithoutPlay_ChoosesFromTheFilesThatCarryAHeight(int id, int resolution, string file)
    {
        var answer = await RealAnswerAsync(id);
        // The assert makes sure that "play" was there to remove; otherwise the test could pass
        // without changing anything.
        Assert.True(answer.Remove("play"));
        using var canned = new CannedAnswers(_ => (200, answer.ToJsonString()));
        using var rig = new PlaybackRig(canned.BaseAddress, "token", authoredResolution: resolution, handler: canned);

        rig.Streaming.PlayVideoById(id);
        await rig.AnswerAsync();

        Assert.Equal(MediaLink(id, file), Assert.Single(rig.Player.Calls).Link);
    }

    [Fact]
    public async Task PlayVideoById_Request_AsksForTheVideoWithTheFieldList()
    {
        // A service of its own keeps requests from other tests out of the log, so Assert.Single
        // counts this one only.
        await using var service = await StartAsync();
        using var rig = new PlaybackRig(service.BaseAddress, service.Token);

        rig.Streaming.PlayVideoById(OneSmall);
        await rig.AnswerAsync();

        var request = Assert.Single(service.Requests.WithPathPrefix("/videos/"));
        Assert.Equal("GET", request.Method);
        Assert.Equal("/videos/700005", request.Path);
        // The query is compared as a whole, so adding, dropping or reordering a field in the
        // player's request fails here.
        Assert.Equal("?fields=name,uri,duration,width,height,spatial,play,files,description", request.QueryString);
        Assert.Equal("bearer " + service.Token, request.Authorization);
        Assert.Equal("700005", rig.Streaming.CurrentVideoId);
    }

    [Fact]
    public async Task PlayVideoById_VideoWithoutFiles_PlaysNothingAndHoldsNoRecord()
    {
        using var rig = new PlaybackRig(_service.Service.BaseAddress, _service.Service.Token, authoredResolution: 1080);

        rig.Streaming.PlayVideoById(NoFiles);
        await rig.AnswerAsync();

        // No Open and no held record: a video without streams must leave the player as if nothing
        // had been asked for, with only the log telling why.
        Assert.Empty(rig.Player.Calls);
        Assert.Null(rig.Streaming.HeldVideo);
        Assert.Contains(rig.Log, m => m.Contains("video 700004 offers no stream for resolution 1080", StringComparison.Ordinal));
    }

    [Fact]
    public async Task PlayVideoById_UnknownVideo_PlaysNothingAndLogsTheServiceError()
    {
        using var rig = new PlaybackRig(_service.Service.BaseAddress, _service.Service.Token);

        rig.Streaming.PlayVideoById(Unknown);
        await rig.AnswerAsync();

        Assert.Empty(rig.Player.Calls);
        Assert.Null(rig.Streaming.HeldVideo);
        Assert.Contains(rig.Log, m => m.StartsWith("the service has no playable video 799999: The requested page couldn't be found.", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first body has status 200 and a link that could be played, so only its "error" key can
    /// stop it. The second is not JSON at all and must end in a log line, not in an exception.
    /// </summary>
    [Theory]
    [InlineData("""{"error": "Something strange occurred.", "link": "http://127.0.0.1/media/1/1080p.mp4", "play": {"progressive": [{"height": 1080, "link": "http://127.0.0.1/media/1/1080p.mp4"}]}}""", "the service has no playable video 700001")]
    [InlineData("<html>maintenance</html>", "the service's answer for video 700001 is not JSON")]
    public async Task PlayVideoById_SuccessStatusWithoutAVideo_PlaysNothing(string body, string logged)
    {
        using var canned = new CannedAnswers(_ => (200, body));
        using var rig = new PlaybackRig(canned.BaseAddress, "token", handler: canned);

        rig.Streaming.PlayVideoById(ThreeHeights);
        await rig.AnswerAsync();

        Assert.Empty(rig.Player.Calls);
        Assert.Null(rig.Streaming.HeldVideo);
        Assert.Contains(rig.Log, m => m.StartsWith(logged, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(RefusedLinks))]
    public async Task PlayVideoById_LinkThatIsNotHttp_IsRefusedAndLogged(string link)
    {
        var answer = await RealAnswerAsync(ThreeHeights);
        // Every progressive file gets the bad link, so whichever height is chosen is refused. The
        // HLS link stays in the answer, so the empty call list below also shows that a refusal
        // does not fall back to it.
        foreach (var file in answer["play"]!["progressive"]!.AsArray()) file!["link"] = link;
        using var canned = new CannedAnswers(_ => (200, answer.ToJsonString()));
        using var rig = new PlaybackRig(canned.BaseAddress, "token", handler: canned);

        rig.Streaming.PlayVideoById(ThreeHeights);
        await rig.AnswerAsync();

        Assert.Empty(rig.Player.Calls);
        Assert.Null(rig.Streaming.HeldVideo);
        var refusal = Assert.Single(rig.Log, m => m.StartsWith("video player: refused to open a link that is not http or https", StringComparison.Ordinal));
        Assert.EndsWith("; video 700001 is not played", refusal);
        // The link itself is not logged; it may carry a key in its query.
        if (link.Length > 0) Assert.DoesNotContain(link, refusal, StringComparison.Ordinal);
    }

    [Fact]
    public async Task PlayVideoById_RecordHeld_OnlyChangesTheCurrentIdUntilCleared()
    {
        await using var service = await StartAsync();
        using var rig = new PlaybackRig(service.BaseAddress, service.Token);
        rig.Streaming.PlayVideoById(ThreeHeights);
        await rig.AnswerAsync();

        // While a record is held, a call for another video only moves CurrentVideoId: the first
        // video stays open and no request goes out. The current ID and the held record therefore
        // differ until ClearVideo.
        rig.Streaming.PlayVideoById(OneSmall);
        await rig.AnswerAsync();

        Assert.Single(service.Requests.WithPathPrefix("/videos/"));
        Assert.Single(rig.Player.Calls);
        Assert.Equal("700005", rig.Streaming.CurrentVideoId);
        Assert.Equal(ThreeHeights, rig.Streaming.HeldVideo?.id);

        rig.Streaming.ClearVideo();
        rig.Streaming.PlayVideoById(OneSmall);
        await rig.AnswerAsync();

        Assert.Equal(2, service.Requests.WithPathPrefix("/videos/").Count);
        // This test runs its own service, so the expected link needs that service's address and
        // not the fixture's.
        Assert.Equal(MediaLink(OneSmall, "240p.mp4", service.BaseAddress), rig.Player.Calls[^1].Link);
        Assert.Equal(OneSmall, rig.Streaming.HeldVideo?.id);
    }

    [Fact]
    public async Task PlayAgain_AfterClear_RequestsTheCurrentIdAtTheNewResolution()
    {
        using var rig = new PlaybackRig(_service.Service.BaseAddress, _service.Service.Token, authoredResolution: 1080);
        rig.Streaming.PlayVideoById(ThreeHeights);
        await rig.AnswerAsync();

        // A new resolution does not touch the open stream. ClearVideo drops the held record but
        // keeps the current ID, and PlayAgain then requests that ID again, which gives 360p after
        // 1080p.
        rig.Streaming.SelectedResolution = 360;
        rig.Streaming.ClearVideo();
        rig.Streaming.PlayAgain();
        await rig.AnswerAsync();

        Assert.Equal(
            [MediaLink(ThreeHeights, "1080p.mp4"), MediaLink(ThreeHeights, "360p.mp4")],
            rig.Player.Calls.Select(c => c.Link));
    }

    [Fact]
    public async Task PlayAgain_NoVideoRequested_SendsNothing()
    {
        await using var service = await StartAsync();
        using var rig = new PlaybackRig(service.BaseAddress, service.Token);

        // Without an earlier request there is no ID to repeat, so PlayAgain logs this and stops
        // before anything is sent.
        rig.Streaming.PlayAgain();
        await rig.AnswerAsync();

        Assert.Empty(service.Requests.WithPathPrefix("/videos/"));
        Assert.Contains(rig.Log, m => m.Contains("the current video ID \"\" is not a number", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ClearVideo_WhileTheAnswerIsAwaited_TheLateAnswerOpensNothing()
    {
        await using var service = await StartAsync();
        service.Faults.Hold("/videos/700001");
        using var rig = new PlaybackRig(service.BaseAddress, service.Token);

        rig.Streaming.PlayVideoById(ThreeHeights);
        // Waits until the request has reached the service, so that the clear below really happens
        // with an answer outstanding. The 60 s limit turns a request that never comes into a
        // failure instead of a hang.
        await service.Requests.WaitForAsync(r => r.Path == "/videos/700001").WaitAsync(TimeSpan.FromSeconds(60));
        rig.Streaming.ClearVideo();
        service.Faults.ReleaseHeld();
        await rig.AnswerAsync();
        // One more frame gives the late answer a further chance to open something before the
        // asserts say that it did not.
        rig.Frame();

        Assert.Empty(rig.Player.Calls);
        Assert.Null(rig.Streaming.HeldVideo);
        Assert.False(rig.Streaming.IsRequesting);
    }

    [Fact]
    public async Task PlayVideoById_WhileAnotherAnswerIsAwaited_OnlyTheNewestVideoOpens()
    {
        await using var service = await StartAsync();
        // Only the first video's answer is held, and only once, so the second request can be
        // answered normally.
        service.Faults.Hold("/videos/700001", times: 1);
        using var rig = new PlaybackRig(service.BaseAddress, service.Token);

        rig.Streaming.PlayVideoById(ThreeHeights);
        await service.Requests.WaitForAsync(r => r.Path == "/videos/700001").WaitAsync(TimeSpan.FromSeconds(60));
        rig.Streaming.PlayVideoById(OneSmall);
        service.Faults.ReleaseHeld();
        // Two requests went out, so the rig is awaited twice; the outdated answer must be dropped
        // without opening its video.
        await rig.AnswerAsync();
        await rig.AnswerAsync();

        Assert.Equal(["/videos/700001", "/videos/700005"], service.Requests.WithPathPrefix("/videos/").Select(r => r.Path));
        Assert.Equal(MediaLink(OneSmall, "240p.mp4", service.BaseAddress), Assert.Single(rig.Player.Calls).Link);
        Assert.Equal(OneSmall, rig.Streaming.HeldVideo?.id);
    }

    /// <summary>
    /// Builds the link the service gives for a media file. The base address ends in a slash, which
    /// is trimmed so that the path does not start with two. Without a base address the fixture's
    /// service is meant.
    /// </summary>
    private string MediaLink(int id, string file, Uri? baseAddress = null) =>
        (baseAddress ?? _service.Service.BaseAddress).AbsoluteUri.TrimEnd('/') + $"/media/{id}/{file}";

    /// <summary>
    /// Fetches the fixture service's own answer, using the path ServicePlayer itself builds. Each
    /// call parses a new object, so a test can change its copy without affecting another.
    /// </summary>
    private async Task<JsonObject> RealAnswerAsync(int id)
    {
        using var client = _service.Service.CreateApiClient();
        string body = await client.GetStringAsync(ServicePlayer.VideoPath(id));
        return JsonNode.Parse(body)!.AsObject();
    }
}
