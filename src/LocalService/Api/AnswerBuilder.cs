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

    public JsonObject Video(LibraryEntry entry)
    {
        var video = entry.Video;
        var id = video.Id.ToString(CultureInfo.InvariantCulture);
        var now = state.TimeProvider.GetUtcNow();
        var expires = FormatTime(now + LinkLifetime);
        var baseAddress = state.BaseAddress;
        var folder = state.Library.FindFolder(video.Folder);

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

        return new JsonObject
        {
            ["uri"] = "/videos/" + id,
            ["name"] = video.Name,
            ["description"] = video.Description,
            ["type"] = "video",
            ["link"] = $"{baseAddress}/{id}",
            ["duration"] = video.Duration,
            ["width"] = entry.Width,
            ["height"] = entry.Height,
            ["language"] = null,
            ["created_time"] = FormatTime(video.CreatedTime),
            ["modified_time"] = FormatTime(entry.Modified),
            ["release_time"] = FormatTime(video.CreatedTime),
            ["content_rating"] = new JsonArray("safe"),
            ["license"] = null,
            ["privacy"] = new JsonObject { ["view"] = "anybody", ["embed"] = "public", ["download"] = false },
            ["pictures"] = Pictures(video.Id),
            ["tags"] = Tags(video),
            ["stats"] = new JsonObject { ["plays"] = 0 },
            ["categories"] = new JsonArray(),
            ["user"] = User(),
            ["parent_folder"] = folder is null ? null : new JsonObject
            {
                ["name"] = folder.Name,
                ["uri"] = FolderUri(state.Library.UserId, folder.Id),
            },
            ["status"] = "available",
            ["is_playable"] = true,
            ["has_audio"] = true,
            ["resource_key"] = ResourceKey("video", video.Id),
            ["spatial"] = video.Spatial is null ? null : new JsonObject
            {
                ["projection"] = video.Spatial.Projection,
                ["stereo_format"] = video.Spatial.StereoFormat,
            },
            ["play"] = play,
            ["files"] = files,
        };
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
