using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.LocalService.Api;

/// <summary>Builds folder and video objects in the hosted service's shapes, with links to this service.</summary>
internal sealed class AnswerBuilder(ServiceState state)
{
    private static readonly TimeSpan LinkLifetime = TimeSpan.FromDays(1);

    public static string FormatTime(DateTimeOffset time) =>
        time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'+00:00'", CultureInfo.InvariantCulture);

    public static string FolderUri(int userId, int folderId) =>
        string.Create(CultureInfo.InvariantCulture, $"/users/{userId}/projects/{folderId}");

    public static string PictureAddress(string baseAddress, int videoId, int width, int height) =>
        string.Create(CultureInfo.InvariantCulture, $"{baseAddress}/pictures/{videoId}_{width}x{height}.jpg");

    public static string PlayButtonAddress(string baseAddress) => baseAddress + "/pictures/play-button.png";

    public static string OverlayAddress(string baseAddress, string picture) =>
        $"{baseAddress}/filter/overlay?src0={Uri.EscapeDataString(picture)}&src1={Uri.EscapeDataString(PlayButtonAddress(baseAddress))}";

    public JsonObject Folder(LibraryManifest.Folder folder)
    {
        var uri = FolderUri(state.Library.UserId, folder.Id);
        return new JsonObject
        {
            ["created_time"] = FormatTime(folder.CreatedTime),
            ["modified_time"] = FormatTime(folder.ModifiedTime ?? folder.CreatedTime),
            ["last_user_action_event_date"] = FormatTime(folder.ModifiedTime ?? folder.CreatedTime),
            ["name"] = folder.Name,
            ["privacy"] = new JsonObject { ["view"] = "nobody" },
            ["resource_key"] = ResourceKey("folder", folder.Id),
            ["uri"] = uri,
            ["link"] = null,
            ["user"] = User(),
            ["metadata"] = new JsonObject
            {
                ["connections"] = new JsonObject
                {
                    ["videos"] = new JsonObject
                    {
                        ["uri"] = uri + "/videos",
                        ["options"] = new JsonArray("GET"),
                        ["total"] = state.Library.CountOf(folder.Id),
                    },
                },
            },
        };
    }

    /// <summary>
    /// The video object; with a selection only the members it keeps are built (the selection puts
    /// them in its own order when the answer is written), without one all of them.
    /// </summary>
    public JsonObject Video(LibraryEntry entry, FieldSelection? fields = null)
    {
        bool Wants(string member) => fields is null || fields.Keeps(member);

        var video = entry.Video;
        var id = video.Id.ToString(CultureInfo.InvariantCulture);
        var baseAddress = state.BaseAddress;
        var body = new JsonObject();
        if (Wants("uri")) body["uri"] = "/videos/" + id;
        if (Wants("name")) body["name"] = video.Name;
        if (Wants("description")) body["description"] = video.Description;
        if (Wants("type")) body["type"] = "video";
        if (Wants("link")) body["link"] = $"{baseAddress}/{id}";
        if (Wants("duration")) body["duration"] = video.Duration;
        if (Wants("width")) body["width"] = entry.Width;
        if (Wants("height")) body["height"] = entry.Height;
        if (Wants("language")) body["language"] = null;
        if (Wants("created_time")) body["created_time"] = FormatTime(video.CreatedTime);
        if (Wants("modified_time")) body["modified_time"] = FormatTime(entry.Modified);
        if (Wants("release_time")) body["release_time"] = FormatTime(video.CreatedTime);
        if (Wants("content_rating")) body["content_rating"] = new JsonArray("safe");
        if (Wants("license")) body["license"] = null;
        if (Wants("privacy")) body["privacy"] = new JsonObject { ["view"] = "anybody", ["embed"] = "public", ["download"] = false };
        if (Wants("pictures")) body["pictures"] = Pictures(video.Id);
        if (Wants("tags")) body["tags"] = Tags(video);
        if (Wants("stats")) body["stats"] = new JsonObject { ["plays"] = 0 };
        if (Wants("categories")) body["categories"] = new JsonArray();
        if (Wants("user")) body["user"] = User();
        if (Wants("parent_folder"))
        {
            var folder = state.Library.FindFolder(video.Folder);
            body["parent_folder"] = folder is null ? null : new JsonObject
            {
                ["name"] = folder.Name,
                ["uri"] = FolderUri(state.Library.UserId, folder.Id),
            };
        }

        if (Wants("status")) body["status"] = "available";
        if (Wants("is_playable")) body["is_playable"] = true;
        if (Wants("has_audio")) body["has_audio"] = true;
        if (Wants("resource_key")) body["resource_key"] = ResourceKey("video", video.Id);
        if (Wants("spatial"))
        {
            body["spatial"] = video.Spatial is null ? null : new JsonObject
            {
                ["projection"] = video.Spatial.Projection,
                ["stereo_format"] = video.Spatial.StereoFormat,
            };
        }

        if (Wants("play") || Wants("files"))
        {
            var (play, files) = PlayAndFiles(entry, id);
            if (Wants("play")) body["play"] = play;
            if (Wants("files")) body["files"] = files;
        }

        return body;
    }

    private (JsonObject Play, JsonArray Files) PlayAndFiles(LibraryEntry entry, string id)
    {
        var video = entry.Video;
        var now = state.TimeProvider.GetUtcNow();
        var expires = FormatTime(now + LinkLifetime);
        var baseAddress = state.BaseAddress;
        var progressive = new JsonArray();
        var files = new JsonArray();
        foreach (var file in entry.Files)
        {
            var link = $"{baseAddress}/media/{id}/{file.Name}";
            var size = state.Library.LengthOf(state.Library.ProgressiveFile(entry, file.Name)!) ?? 0;
            var rendition = file.File.Height.ToString(CultureInfo.InvariantCulture) + "p";
            progressive.Add(new JsonObject
            {
                ["type"] = file.File.Type,
                ["codec"] = "H264",
                ["width"] = file.File.Width,
                ["height"] = file.File.Height,
                ["link_expiration_time"] = expires,
                ["link"] = link,
                ["created_time"] = FormatTime(video.CreatedTime),
                ["fps"] = file.File.Fps,
                ["size"] = size,
                ["md5"] = null,
                ["rendition"] = rendition,
            });
            files.Add(new JsonObject
            {
                ["quality"] = file.File.Quality,
                ["rendition"] = rendition,
                ["type"] = file.File.Type,
                ["width"] = file.File.Width,
                ["height"] = file.File.Height,
                ["link"] = link,
                ["created_time"] = FormatTime(video.CreatedTime),
                ["fps"] = file.File.Fps,
                ["size"] = size,
                ["md5"] = null,
                ["public_name"] = (file.File.Quality == "hd" ? "HD " : "SD ") + rendition,
            });
        }

        var play = new JsonObject
        {
            ["status"] = "playable",
            ["progressive"] = progressive,
        };
        if (state.Library.HasAdaptive(entry, "hls"))
        {
            var hls = $"{baseAddress}/media/{id}/hls/master.m3u8";
            play["hls"] = new JsonObject { ["link_expiration_time"] = expires, ["link"] = hls };
            files.Add(new JsonObject
            {
                ["quality"] = "hls",
                ["type"] = "video/mp4",
                ["link"] = hls,
                ["created_time"] = FormatTime(video.CreatedTime),
                ["fps"] = entry.Files.Count > 0 ? entry.Files[0].File.Fps : 24,
                ["public_name"] = "HLS",
            });
        }

        if (state.Library.HasAdaptive(entry, "dash"))
        {
            play["dash"] = new JsonObject
            {
                ["link_expiration_time"] = expires,
                ["link"] = $"{baseAddress}/media/{id}/dash/manifest.mpd",
            };
        }

        return (play, files);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5350", Justification = "A resource key is an opaque name for a resource, not a secret or a signature.")]
    private static string ResourceKey(string kind, int id)
    {
        // Stable across runs so that recorded answers and screenshots stay comparable.
        var hash = SHA1.HashData(Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{kind}:{id}")));
        return Convert.ToHexStringLower(hash);
    }

    private JsonObject Pictures(int videoId)
    {
        var sizes = new JsonArray();
        foreach (var (width, height) in PictureSizes.All)
        {
            var link = PictureAddress(state.BaseAddress, videoId, width, height);
            sizes.Add(new JsonObject
            {
                ["width"] = width,
                ["height"] = height,
                ["link"] = link,
                ["link_with_play_button"] = OverlayAddress(state.BaseAddress, link),
            });
        }

        var id = videoId.ToString(CultureInfo.InvariantCulture);
        return new JsonObject
        {
            ["uri"] = $"/videos/{id}/pictures/{id}",
            ["active"] = true,
            ["type"] = "custom",
            ["base_link"] = $"{state.BaseAddress}/pictures/{id}",
            ["sizes"] = sizes,
            ["resource_key"] = ResourceKey("picture", videoId),
            ["default_picture"] = false,
        };
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5350", Justification = "A resource key is an opaque name for a resource, not a secret or a signature.")]
    private static JsonArray Tags(LibraryManifest.Video video)
    {
        var tags = new JsonArray();
        foreach (var name in video.Tags)
        {
            var canonical = Canonical(name);
            tags.Add(new JsonObject
            {
                ["uri"] = string.Create(CultureInfo.InvariantCulture, $"/videos/{video.Id}/tags/{Uri.EscapeDataString(canonical)}"),
                ["name"] = name,
                ["tag"] = name,
                ["canonical"] = canonical,
                ["metadata"] = new JsonObject
                {
                    ["connections"] = new JsonObject
                    {
                        ["videos"] = new JsonObject
                        {
                            ["uri"] = $"/tags/{Uri.EscapeDataString(canonical)}/videos",
                            ["options"] = new JsonArray("GET"),
                        },
                    },
                },
                ["resource_key"] = Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes("tag:" + canonical))),
            });
        }

        return tags;
    }

    private static string Canonical(string tag) =>
        new(tag.ToLowerInvariant().Where(char.IsLetterOrDigit).ToArray());

    private JsonObject User() => new()
    {
        ["uri"] = "/users/" + state.Library.UserId.ToString(CultureInfo.InvariantCulture),
        ["name"] = "Library owner",
    };
}
