/*
 * Turns library folders and videos into JSON answers whose links point back at this service.
 * Folder returns a JsonObject tree, while WriteVideo streams straight to a writer: it wraps the
 * entry in a VideoSource and hands it to VideoShape, whose members call nested shapes or the
 * static Write helpers and pass the field selection along. The shapes are static tables, so
 * whatever they write has to arrive through the small source structs. The only state kept here is
 * two caches, one for derived tag names and one for the escaped play button address; the rest is
 * read from the ServiceState. Several texts are made both as strings and in stack or pooled
 * buffers, and the two ways must stay in step.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.LocalService.Api;

/// <summary>Builds folder and video objects in the hosted service's shapes, with links to this service.</summary>
internal sealed class AnswerBuilder(ServiceState state)
{
    /// <summary>
    /// Added to the current time of the state's TimeProvider to get the expiry that the entries
    /// under "play" report.
    /// </summary>
    private static readonly TimeSpan LinkLifetime = TimeSpan.FromDays(1);

    // Tags whose derived names are kept; a library of more different tags makes the rest per video.
    private const int KeptTagNames = 4096;

    /// <summary>
    /// Keyed by the tag exactly as spelled, so "Rock" and "rock" hold separate entries although
    /// their derived names are equal. Entries are never removed.
    /// </summary>
    private readonly ConcurrentDictionary<string, TagNames> _tagNames = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the escaped address together with the base address it was made from, so
    /// EscapedPlayButton can tell when it is out of date. It is replaced as a whole object, so a
    /// concurrent reader gets a matching pair, old or new.
    /// </summary>
    private PlayButtonLink? _playButton;

    /// <summary>
    /// The conversion to UTC must come first, because the "+00:00" is literal text: 14:30 at +02:00
    /// becomes 12:30:00+00:00. Fractions of a second are dropped. WriteTime repeats this pattern,
    /// so change both together.
    /// </summary>
    public static string FormatTime(DateTimeOffset time) =>
        time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'+00:00'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Used for a folder's own "uri" and for a video's "parent_folder", so a client can match the
    /// two.
    /// </summary>
    public static string FolderUri(int userId, int folderId) =>
        string.Create(CultureInfo.InvariantCulture, $"/users/{userId}/projects/{folderId}");

    /// <summary>
    /// Video 7 at 640 by 360 gives "/pictures/7_640x360.jpg" after the base address.
    /// WritePictureLink builds the same form piece by piece and has to follow a change here.
    /// </summary>
    public static string PictureAddress(string baseAddress, int videoId, int width, int height) =>
        string.Create(CultureInfo.InvariantCulture, $"{baseAddress}/pictures/{videoId}_{width}x{height}.jpg");

    /// <summary>
    /// Returned unescaped; OverlayAddress and EscapedPlayButton escape it when it becomes a query
    /// value.
    /// </summary>
    public static string PlayButtonAddress(string baseAddress) => baseAddress + "/pictures/play-button.png";

    /// <summary>
    /// Both addresses are escaped so that each stays a single query value, with ":" turned into
    /// "%3A" and "/" into "%2F". WritePictureLink writes the same form without building these
    /// strings.
    /// </summary>
    public static string OverlayAddress(string baseAddress, string picture) =>
        $"{baseAddress}/filter/overlay?src0={Uri.EscapeDataString(picture)}&src1={Uri.EscapeDataString(PlayButtonAddress(baseAddress))}";

    /// <summary>
    /// Builds a new tree on each call, with the video count as the library gives it at that moment.
    /// A folder without a modified time reports its creation time instead, both as "modified_time"
    /// and as the last user action.
    /// </summary>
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
    /// A primary constructor parameter is not a member, so the static shapes and the nested
    /// structs, which hold an AnswerBuilder, reach the state through this property.
    /// </summary>
    private ServiceState State => state;

    /// <summary>
    /// Writes the video object straight to <paramref name="writer"/>: whole, or with a selection only the
    /// members it keeps, in its order (a page of the full fetch needs six of them).
    /// </summary>
    public void WriteVideo(Utf8JsonWriter writer, LibraryEntry entry, FieldSelection? fields)
    {
        // Every link of one video expires at the same time, read once.
        var expires = fields is null || fields.Keeps("play") || fields.Keeps("files") ? FormatTime(state.TimeProvider.GetUtcNow() + LinkLifetime) : "";
        // The id is formatted once here because many links of the video repeat it. The expiry is
        // worked out only when "play" or "files" is kept; a new member elsewhere that writes
        // Expires needs that condition widened.
        VideoShape.Write(writer, new VideoSource(this, entry, entry.Video.Id.ToString(CultureInfo.InvariantCulture), expires), fields);
    }

    /// <summary>
    /// What the video shapes get as their source. Their lambdas are static data shared by all
    /// builders, so the builder travels along in Answers to give access to the library, the base
    /// address and the caches.
    /// </summary>
    private readonly record struct VideoSource(AnswerBuilder Answers, LibraryEntry Entry, string Id, string Expires)
    {
        public LibraryManifest.Video Video => Entry.Video;

        public string BaseAddress => Answers.State.BaseAddress;

        /// <summary>
        /// Decides both whether "play" carries the adaptive entry of a kind and whether "files"
        /// ends with an HLS entry.
        /// </summary>
        public bool HasAdaptive(string kind) => Answers.State.Library.HasAdaptive(Entry, kind);

        /// <summary>
        /// Anything other than "hls" gets the DASH manifest; the callers here pass only "hls" and
        /// "dash".
        /// </summary>
        public string AdaptiveLink(string kind) =>
            kind == "hls" ? $"{BaseAddress}/media/{Id}/hls/master.m3u8" : $"{BaseAddress}/media/{Id}/dash/manifest.mpd";
    }

    // One progressive file of a video, with what its entries in "play" and "files" share.
    private readonly record struct FileSource(VideoSource Video, LibraryEntry.ResolvedFile File, string Link, long Size, string Rendition, string Expires)
    {
        public LibraryManifest.VideoFile Spec => File.File;
    }

    /// <summary>
    /// Serves both the "play" and the "files" entries of an adaptive stream, but only the "play"
    /// shape writes Expires.
    /// </summary>
    private readonly record struct AdaptiveSource(VideoSource Video, string Link, string Expires);

    /// <summary>
    /// PlayButton is already escaped when it gets here, so it goes into the overlay link as it is;
    /// escaping it again would turn each "%" into "%25".
    /// </summary>
    private readonly record struct SizeSource(string BaseAddress, string PlayButton, int VideoId, int Width, int Height);

    /// <summary>
    /// Carries the user id beside the folder because FolderUri needs both and the shape cannot
    /// reach the library on its own.
    /// </summary>
    private readonly record struct FolderSource(int UserId, LibraryManifest.Folder Folder);

    /// <summary>
    /// Name is the tag as the library spells it; Names holds the forms derived from it for links
    /// and keys.
    /// </summary>
    private readonly record struct TagSource(int VideoId, string Name, TagNames Names);

    /// <summary>A tag's derived names, the same for every video that has it.</summary>
    private sealed record TagNames(string Canonical, string Escaped, string ResourceKey);

    /// <summary>
    /// The shapes name one another only inside lambdas, which run when an answer is written and not
    /// while the static fields are initialised, so the order of these fields does not matter.
    /// </summary>
    private static readonly AnswerShape<VideoSource> PrivacyShape = new(
        AnswerShape<VideoSource>.Always("view", (w, _, _) => w.WriteStringValue("anybody")),
        AnswerShape<VideoSource>.Always("embed", (w, _, _) => w.WriteStringValue("public")),
        AnswerShape<VideoSource>.Always("download", (w, _, _) => w.WriteBooleanValue(false)));

    private static readonly AnswerShape<VideoSource> StatsShape = new(
        AnswerShape<VideoSource>.Always("plays", (w, _, _) => w.WriteNumberValue(0)));

    /// <summary>
    /// The streamed twin of User, which Folder uses; both must give the same user.
    /// </summary>
    private static readonly AnswerShape<AnswerBuilder> UserShape = new(
        AnswerShape<AnswerBuilder>.Always("uri", (w, a, _) => w.WriteStringValue("/users/" + a.State.Library.UserId.ToString(CultureInfo.InvariantCulture))),
        AnswerShape<AnswerBuilder>.Always("name", (w, _, _) => w.WriteStringValue("Library owner")));

    private static readonly AnswerShape<FolderSource> ParentFolderShape = new(
        AnswerShape<FolderSource>.Always("name", (w, p, _) => w.WriteStringValue(p.Folder.Name)),
        AnswerShape<FolderSource>.Always("uri", (w, p, _) => w.WriteStringValue(FolderUri(p.UserId, p.Folder.Id))));

    /// <summary>
    /// The source is never null here, because WriteSpatial writes JSON null itself for a video
    /// without spatial data.
    /// </summary>
    private static readonly AnswerShape<LibraryManifest.SpatialInfo> SpatialShape = new(
        AnswerShape<LibraryManifest.SpatialInfo>.Always("projection", (w, s, _) => w.WriteStringValue(s.Projection)),
        AnswerShape<LibraryManifest.SpatialInfo>.Always("stereo_format", (w, s, _) => w.WriteStringValue(s.StereoFormat)));

    /// <summary>
    /// Both links of a size come from WritePictureLink, and the flag alone chooses between the
    /// plain picture and the overlay.
    /// </summary>
    private static readonly AnswerShape<SizeSource> SizeShape = new(
        AnswerShape<SizeSource>.Always("width", (w, s, _) => w.WriteNumberValue(s.Width)),
        AnswerShape<SizeSource>.Always("height", (w, s, _) => w.WriteNumberValue(s.Height)),
        AnswerShape<SizeSource>.Always("link", (w, s, _) => WritePictureLink(w, s, withPlayButton: false)),
        AnswerShape<SizeSource>.Always("link_with_play_button", (w, s, _) => WritePictureLink(w, s, withPlayButton: true)));

    /// <summary>
    /// The address depends on the canonical tag and not on the video, so a tag spelled "Sci-Fi"
    /// leads to "/tags/scifi/videos" from each video that has it.
    /// </summary>
    private static readonly AnswerShape<TagSource> TagVideosShape = new(
        AnswerShape<TagSource>.Always("uri", (w, t, _) => WriteText(w, $"/tags/{t.Names.Escaped}/videos")),
        AnswerShape<TagSource>.Always("options", (w, _, _) => WriteStrings(w, "GET")));

    private static readonly AnswerShape<TagSource> TagConnectionsShape = new(
        AnswerShape<TagSource>.Always("videos", (w, t, f) => TagVideosShape.Write(w, t, f)));

    private static readonly AnswerShape<TagSource> TagMetadataShape = new(
        AnswerShape<TagSource>.Always("connections", (w, t, f) => TagConnectionsShape.Write(w, t, f)));

    /// <summary>
    /// "name" and "tag" both repeat the library's spelling, while the uri, "canonical" and
    /// "resource_key" rest on the canonical form, so two spellings of one tag differ only in the
    /// first two.
    /// </summary>
    private static readonly AnswerShape<TagSource> TagShape = new(
        AnswerShape<TagSource>.Always("uri", (w, t, _) => WriteText(w, $"/videos/{t.VideoId}/tags/{t.Names.Escaped}")),
        AnswerShape<TagSource>.Always("name", (w, t, _) => w.WriteStringValue(t.Name)),
        AnswerShape<TagSource>.Always("tag", (w, t, _) => w.WriteStringValue(t.Name)),
        AnswerShape<TagSource>.Always("canonical", (w, t, _) => w.WriteStringValue(t.Names.Canonical)),
        AnswerShape<TagSource>.Always("metadata", (w, t, f) => TagMetadataShape.Write(w, t, f)),
        AnswerShape<TagSource>.Always("resource_key", (w, t, _) => w.WriteStringValue(t.Names.ResourceKey)));

    /// <summary>
    /// The video's id doubles as the id of its picture: video 7 has "/videos/7/pictures/7". The
    /// resource key still differs from the video's, since the kind "picture" is part of what is
    /// hashed.
    /// </summary>
    private static readonly AnswerShape<VideoSource> PicturesShape = new(
        AnswerShape<VideoSource>.Always("uri", (w, v, _) => WriteText(w, $"/videos/{v.Id}/pictures/{v.Id}")),
        AnswerShape<VideoSource>.Always("active", (w, _, _) => w.WriteBooleanValue(true)),
        AnswerShape<VideoSource>.Always("type", (w, _, _) => w.WriteStringValue("custom")),
        AnswerShape<VideoSource>.Always("base_link", (w, v, _) => WriteText(w, $"{v.BaseAddress}/pictures/{v.Id}")),
        AnswerShape<VideoSource>.Always("sizes", (w, v, f) => WriteSizes(w, v, f)),
        AnswerShape<VideoSource>.Always("resource_key", (w, v, _) => WriteResourceKey(w, "picture", v.Video.Id)),
        AnswerShape<VideoSource>.Always("default_picture", (w, _, _) => w.WriteBooleanValue(false)));

    private static readonly AnswerShape<AdaptiveSource> AdaptiveLinkShape = new(
        AnswerShape<AdaptiveSource>.Always("link_expiration_time", (w, a, _) => w.WriteStringValue(a.Expires)),
        AnswerShape<AdaptiveSource>.Always("link", (w, a, _) => w.WriteStringValue(a.Link)));

    /// <summary>
    /// The file entries under "play". They carry codec and link expiry, which the entries under
    /// "files" lack, and have no quality or public name.
    /// </summary>
    private static readonly AnswerShape<FileSource> ProgressiveShape = new(
        AnswerShape<FileSource>.Always("type", (w, f, _) => w.WriteStringValue(f.Spec.Type)),
        AnswerShape<FileSource>.Always("codec", (w, _, _) => w.WriteStringValue("H264")),
        AnswerShape<FileSource>.Always("width", (w, f, _) => w.WriteNumberValue(f.Spec.Width)),
        AnswerShape<FileSource>.Always("height", (w, f, _) => w.WriteNumberValue(f.Spec.Height)),
        AnswerShape<FileSource>.Always("link_expiration_time", (w, f, _) => w.WriteStringValue(f.Expires)),
        AnswerShape<FileSource>.Always("link", (w, f, _) => w.WriteStringValue(f.Link)),
        AnswerShape<FileSource>.Always("created_time", (w, f, _) => WriteTime(w, f.Video.Video.CreatedTime)),
        AnswerShape<FileSource>.Always("fps", (w, f, _) => w.WriteNumberValue(f.Spec.Fps)),
        AnswerShape<FileSource>.Always("size", (w, f, _) => w.WriteNumberValue(f.Size)),
        AnswerShape<FileSource>.Always("md5", (w, _, _) => w.WriteNullValue()),
        AnswerShape<FileSource>.Always("rendition", (w, f, _) => w.WriteStringValue(f.Rendition)));

    /// <summary>
    /// The file entries under "files". WriteProgressive also compares against this very shape to
    /// decide whether an HLS entry follows. The public name reads "HD 1080p" for quality "hd", and
    /// any other quality gives the "SD " prefix.
    /// </summary>
    private static readonly AnswerShape<FileSource> FileShape = new(
        AnswerShape<FileSource>.Always("quality", (w, f, _) => w.WriteStringValue(f.Spec.Quality)),
        AnswerShape<FileSource>.Always("rendition", (w, f, _) => w.WriteStringValue(f.Rendition)),
        AnswerShape<FileSource>.Always("type", (w, f, _) => w.WriteStringValue(f.Spec.Type)),
        AnswerShape<FileSource>.Always("width", (w, f, _) => w.WriteNumberValue(f.Spec.Width)),
        AnswerShape<FileSource>.Always("height", (w, f, _) => w.WriteNumberValue(f.Spec.Height)),
        AnswerShape<FileSource>.Always("link", (w, f, _) => w.WriteStringValue(f.Link)),
        AnswerShape<FileSource>.Always("created_time", (w, f, _) => WriteTime(w, f.Video.Video.CreatedTime)),
        AnswerShape<FileSource>.Always("fps", (w, f, _) => w.WriteNumberValue(f.Spec.Fps)),
        AnswerShape<FileSource>.Always("size", (w, f, _) => w.WriteNumberValue(f.Size)),
        AnswerShape<FileSource>.Always("md5", (w, _, _) => w.WriteNullValue()),
        AnswerShape<FileSource>.Always("public_name", (w, f, _) => w.WriteStringValue((f.Spec.Quality == "hd" ? "HD " : "SD ") + f.Rendition)));

    // The adaptive entry of "files": no size, dimensions or rendition.
    private static readonly AnswerShape<AdaptiveSource> AdaptiveFileShape = new(
        AnswerShape<AdaptiveSource>.Always("quality", (w, _, _) => w.WriteStringValue("hls")),
        AnswerShape<AdaptiveSource>.Always("type", (w, _, _) => w.WriteStringValue("video/mp4")),
        AnswerShape<AdaptiveSource>.Always("link", (w, a, _) => w.WriteStringValue(a.Link)),
        AnswerShape<AdaptiveSource>.Always("created_time", (w, a, _) => WriteTime(w, a.Video.Video.CreatedTime)),
        AnswerShape<AdaptiveSource>.Always("fps", (w, a, _) => w.WriteNumberValue(a.Video.Entry.Files.Count > 0 ? a.Video.Entry.Files[0].File.Fps : 24)),
        AnswerShape<AdaptiveSource>.Always("public_name", (w, _, _) => w.WriteStringValue("HLS")));

    /// <summary>
    /// "hls" and "dash" depend on the library having that kind for the video, each tested on its
    /// own, while "status" and "progressive" carry no condition.
    /// </summary>
    private static readonly AnswerShape<VideoSource> PlayShape = new(
        AnswerShape<VideoSource>.Always("status", (w, _, _) => w.WriteStringValue("playable")),
        AnswerShape<VideoSource>.Always("progressive", (w, v, f) => WriteProgressive(w, v, f, ProgressiveShape)),
        AnswerShape<VideoSource>.When("hls", v => v.HasAdaptive("hls"), (w, v, f) => AdaptiveLinkShape.Write(w, new AdaptiveSource(v, v.AdaptiveLink("hls"), v.Expires), f)),
        AnswerShape<VideoSource>.When("dash", v => v.HasAdaptive("dash"), (w, v, f) => AdaptiveLinkShape.Write(w, new AdaptiveSource(v, v.AdaptiveLink("dash"), v.Expires), f)));

    /// <summary>
    /// The top of a video answer. The names "play" and "files" are also spelled out in WriteVideo,
    /// which uses them to decide whether an expiry is needed, so a rename has to reach both places.
    /// "release_time" repeats the creation time, while "modified_time", width and height come from
    /// the library entry and not from the manifest's video.
    /// </summary>
    private static readonly AnswerShape<VideoSource> VideoShape = new(
        AnswerShape<VideoSource>.Always("uri", (w, v, _) => WriteText(w, $"/videos/{v.Id}")),
        AnswerShape<VideoSource>.Always("name", (w, v, _) => w.WriteStringValue(v.Video.Name)),
        AnswerShape<VideoSource>.Always("description", (w, v, _) => w.WriteStringValue(v.Video.Description)),
        AnswerShape<VideoSource>.Always("type", (w, _, _) => w.WriteStringValue("video")),
        AnswerShape<VideoSource>.Always("link", (w, v, _) => WriteText(w, $"{v.BaseAddress}/{v.Id}")),
        AnswerShape<VideoSource>.Always("duration", (w, v, _) => w.WriteNumberValue(v.Video.Duration)),
        AnswerShape<VideoSource>.Always("width", (w, v, _) => w.WriteNumberValue(v.Entry.Width)),
        AnswerShape<VideoSource>.Always("height", (w, v, _) => w.WriteNumberValue(v.Entry.Height)),
        AnswerShape<VideoSource>.Always("language", (w, _, _) => w.WriteNullValue()),
        AnswerShape<VideoSource>.Always("created_time", (w, v, _) => WriteTime(w, v.Video.CreatedTime)),
        AnswerShape<VideoSource>.Always("modified_time", (w, v, _) => WriteTime(w, v.Entry.Modified)),
        AnswerShape<VideoSource>.Always("release_time", (w, v, _) => WriteTime(w, v.Video.CreatedTime)),
        AnswerShape<VideoSource>.Always("content_rating", (w, _, _) => WriteStrings(w, "safe")),
        AnswerShape<VideoSource>.Always("license", (w, _, _) => w.WriteNullValue()),
        AnswerShape<VideoSource>.Always("privacy", (w, v, f) => PrivacyShape.Write(w, v, f)),
        AnswerShape<VideoSource>.Always("pictures", (w, v, f) => PicturesShape.Write(w, v, f)),
        AnswerShape<VideoSource>.Always("tags", (w, v, f) => WriteTags(w, v, f)),
        AnswerShape<VideoSource>.Always("stats", (w, v, f) => StatsShape.Write(w, v, f)),
        AnswerShape<VideoSource>.Always("categories", (w, _, _) => WriteStrings(w)),
        AnswerShape<VideoSource>.Always("user", (w, v, f) => UserShape.Write(w, v.Answers, f)),
        AnswerShape<VideoSource>.Always("parent_folder", (w, v, f) => WriteParentFolder(w, v, f)),
        AnswerShape<VideoSource>.Always("status", (w, _, _) => w.WriteStringValue("available")),
        AnswerShape<VideoSource>.Always("is_playable", (w, _, _) => w.WriteBooleanValue(true)),
        AnswerShape<VideoSource>.Always("has_audio", (w, _, _) => w.WriteBooleanValue(true)),
        AnswerShape<VideoSource>.Always("resource_key", (w, v, _) => WriteResourceKey(w, "video", v.Video.Id)),
        AnswerShape<VideoSource>.Always("spatial", (w, v, f) => WriteSpatial(w, v, f)),
        AnswerShape<VideoSource>.Always("play", (w, v, f) => PlayShape.Write(w, v, f)),
        AnswerShape<VideoSource>.Always("files", (w, v, f) => WriteFiles(w, v, f)));

    // Writes a text made in a pooled buffer; links are made for every video of a page, and no string of them is kept.
    private static void WriteText(Utf8JsonWriter writer, ref DefaultInterpolatedStringHandler text)
    {
        // Text is a view into the handler's buffer, so it has to be written before Clear gives a
        // rented buffer back to the pool. The handler must not be used afterwards.
        writer.WriteStringValue(text.Text);
        text.Clear();
    }

    // A picture's address, or its overlay address with the play button, which carries it escaped.
    private static void WritePictureLink(Utf8JsonWriter writer, SizeSource size, bool withPlayButton)
    {
        // Starts on 256 characters of stack; a longer address makes the handler move to a pooled
        // array, which is why both paths below must end in a Clear.
        var link = new DefaultInterpolatedStringHandler(0, 0, CultureInfo.InvariantCulture, stackalloc char[256]);
        link.AppendFormatted(size.BaseAddress);
        link.AppendLiteral("/pictures/");
        link.AppendFormatted(size.VideoId);
        link.AppendLiteral("_");
        link.AppendFormatted(size.Width);
        link.AppendLiteral("x");
        link.AppendFormatted(size.Height);
        link.AppendLiteral(".jpg");
        if (!withPlayButton)
        {
            // WriteText clears the handler, so this path needs no Clear of its own.
            WriteText(writer, ref link);
            return;
        }

        // Escaping makes at most three characters of one.
        var escaped = link.Text.Length <= 512 ? stackalloc char[link.Text.Length * 3] : new char[link.Text.Length * 3];
        Uri.TryEscapeDataString(link.Text, escaped, out int length);
        // Only allowed once the escaped copy exists, because link.Text points into the buffer that
        // is given back here.
        link.Clear();
        // The base address appears twice: plain at the front, as the service to call, and escaped
        // inside src0, as part of the picture's address. The play button was escaped beforehand by
        // EscapedPlayButton.
        WriteText(writer, $"{size.BaseAddress}/filter/overlay?src0={escaped[..length]}&src1={size.PlayButton}");
    }

    /// <summary>
    /// Writes the same key as ResourceKey but on the stack, since a page needs several for each
    /// video. The two must hash the same bytes and use lowercase hex, or one resource would get
    /// different keys depending on the path taken.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5350", Justification = "A resource key is an opaque name for a resource, not a secret or a signature.")]
    private static void WriteResourceKey(Utf8JsonWriter writer, string kind, int id)
    {
        // Stable across runs so that recorded answers and screenshots stay comparable: the hash of "kind:id".
        Span<byte> name = stackalloc byte[64];
        Span<byte> hash = stackalloc byte[SHA1.HashSizeInBytes];
        // A SHA-1 hash has 20 bytes and each byte takes two hex digits, so the key is 40
        // characters long.
        Span<char> hex = stackalloc char[SHA1.HashSizeInBytes * 2];
        // The longest text the callers here can make is "picture:" with an 11-character number, 19
        // bytes, so it fits in 64. A much longer kind would take the branch below and still get
        // the same key.
        if (!System.Text.Unicode.Utf8.TryWrite(name, CultureInfo.InvariantCulture, $"{kind}:{id}", out int length))
        {
            writer.WriteStringValue(ResourceKey(kind, id));
            return;
        }

        SHA1.HashData(name[..length], hash);
        // The buffer has exactly the length needed, so the result and the count tell nothing new.
        Convert.TryToHexStringLower(hash, hex, out _);
        writer.WriteStringValue(hex);
    }

    private static void WriteTime(Utf8JsonWriter writer, DateTimeOffset time)
    {
        // The pattern gives 25 characters for a time: 10 for the date, 1 for the "T", 8 for the
        // time of day and 6 for the offset. Should formatting fail all the same, FormatTime
        // supplies the same text as a string.
        Span<char> text = stackalloc char[32];
        if (time.ToUniversalTime().TryFormat(text, out int length, "yyyy-MM-dd'T'HH:mm:ss'+00:00'", CultureInfo.InvariantCulture))
        {
            writer.WriteStringValue(text[..length]);
        }
        else
        {
            writer.WriteStringValue(FormatTime(time));
        }
    }

    /// <summary>
    /// Called without values it writes an empty array, as "categories" does.
    /// </summary>
    private static void WriteStrings(Utf8JsonWriter writer, params ReadOnlySpan<string> values)
    {
        writer.WriteStartArray();
        foreach (var value in values)
        {
            writer.WriteStringValue(value);
        }

        writer.WriteEndArray();
    }

    private static void WriteParentFolder(Utf8JsonWriter writer, VideoSource video, FieldSelection? fields)
    {
        // A video whose folder the library does not find gets a JSON null, so the member stays in
        // the answer.
        var folder = video.Answers.State.Library.FindFolder(video.Video.Folder);
        if (folder is null)
        {
            writer.WriteNullValue();
        }
        else
        {
            ParentFolderShape.Write(writer, new FolderSource(video.Answers.State.Library.UserId, folder), fields);
        }
    }

    private static void WriteSpatial(Utf8JsonWriter writer, VideoSource video, FieldSelection? fields)
    {
        if (video.Video.Spatial is { } spatial)
        {
            SpatialShape.Write(writer, spatial, fields);
        }
        else
        {
            writer.WriteNullValue();
        }
    }

    private static void WriteSizes(Utf8JsonWriter writer, VideoSource video, FieldSelection? fields)
    {
        // Fetched once before the loop, because the links of all sizes carry the same play button.
        var playButton = video.Answers.EscapedPlayButton();
        writer.WriteStartArray();
        // The sizes come from the shared list and not from the video, so each video offers the
        // same set.
        foreach (var (width, height) in PictureSizes.All)
        {
            SizeShape.Write(writer, new SizeSource(video.BaseAddress, playButton, video.Video.Id, width, height), fields);
        }

        writer.WriteEndArray();
    }

    private static void WriteTags(Utf8JsonWriter writer, VideoSource video, FieldSelection? fields)
    {
        writer.WriteStartArray();
        foreach (var name in video.Video.Tags)
        {
            // NamesOf runs for each tag before the selection is applied, but costs only a lookup
            // once the tag is in the cache.
            TagShape.Write(writer, new TagSource(video.Video.Id, name, video.Answers.NamesOf(name)), fields);
        }

        writer.WriteEndArray();
    }

    /// <summary>
    /// One loop serves both lists: PlayShape passes ProgressiveShape and WriteFiles passes
    /// FileShape. The shape decides which members an entry has, and the loop gathers the link, size
    /// and rendition they share.
    /// </summary>
    private static void WriteProgressive(Utf8JsonWriter writer, VideoSource video, FieldSelection? fields, AnswerShape<FileSource> shape)
    {
        var expires = video.Expires;
        writer.WriteStartArray();
        foreach (var file in video.Entry.Files)
        {
            var library = video.Answers.State.Library;
            // The name comes from this entry's own files, hence the "!" on the lookup. When the
            // library gives no length, the size is written as 0.
            var size = library.LengthOf(library.ProgressiveFile(video.Entry, file.Name)!) ?? 0;
            // Taken from the height alone: 1920 by 1080 is "1080p", and an upright 720 by 1280
            // file is "1280p".
            var rendition = file.File.Height.ToString(CultureInfo.InvariantCulture) + "p";
            shape.Write(writer, new FileSource(video, file, $"{video.BaseAddress}/media/{video.Id}/{file.Name}", size, rendition, expires), fields);
        }

        // Only "files" lists HLS as a further entry, after the progressive ones; "play" has its
        // own "hls" member, so adding it there would repeat it.
        if (shape == FileShape && video.HasAdaptive("hls"))
        {
            AdaptiveFileShape.Write(writer, new AdaptiveSource(video, video.AdaptiveLink("hls"), expires), fields);
        }

        writer.WriteEndArray();
    }

    private static void WriteFiles(Utf8JsonWriter writer, VideoSource video, FieldSelection? fields) => WriteProgressive(writer, video, fields, FileShape);

    // The play button's address as the overlay links carry it, made once for the service's address.
    private string EscapedPlayButton()
    {
        // Works on a local copy so that the object checked is also the one returned, even if
        // another thread replaces the field in between. Two threads may both make the link, which
        // costs only the repeated work.
        var made = _playButton;
        // The base address is compared on each call, so a changed service address yields a new
        // link and not the old one.
        if (made is null || made.BaseAddress != state.BaseAddress)
        {
            made = new PlayButtonLink(state.BaseAddress, Uri.EscapeDataString(PlayButtonAddress(state.BaseAddress)));
            _playButton = made;
        }

        return made.Escaped;
    }

    private sealed record PlayButtonLink(string BaseAddress, string Escaped);

    // Many videos share their tags; their derived names are kept, up to a bound, rather than made per video.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5350", Justification = "A resource key is an opaque name for a resource, not a secret or a signature.")]
    private TagNames NamesOf(string tag)
    {
        // Looked up by the raw spelling, so a hit skips the canonical form, the escaping and the
        // hash.
        if (_tagNames.TryGetValue(tag, out var names))
        {
            return names;
        }

        var canonical = Canonical(tag);
        // The canonical form can still hold letters outside ASCII, so it needs escaping for a
        // path: "é" becomes "%C3%A9". The key hashes the canonical form, so "Sci-Fi" and "SciFi"
        // both hash "tag:scifi" and share one key.
        names = new TagNames(canonical, Uri.EscapeDataString(canonical), Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes("tag:" + canonical))));
        // Once the cache is full, further tags are worked out on each call with the same result,
        // only slower. If another thread has added the tag meanwhile, TryAdd leaves that equal
        // entry in place.
        if (_tagNames.Count < KeptTagNames)
        {
            _tagNames.TryAdd(tag, names);
        }

        return names;
    }

    /// <summary>
    /// The kind is part of the hashed text, so folder 7 and video 7 get different keys. Folder uses
    /// this string form directly, and WriteResourceKey falls back on it, so both have to stay
    /// equal.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5350", Justification = "A resource key is an opaque name for a resource, not a secret or a signature.")]
    private static string ResourceKey(string kind, int id)
    {
        // Stable across runs so that recorded answers and screenshots stay comparable.
        var hash = SHA1.HashData(Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{kind}:{id}")));
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>
    /// Lowercases first, then keeps only letters and digits, spaces dropped too: "New York 2"
    /// becomes "newyork2". The test looks at single UTF-16 units, so characters made of a surrogate
    /// pair drop out, and a tag of punctuation alone ends up with no characters.
    /// </summary>
    private static string Canonical(string tag) =>
        new(tag.ToLowerInvariant().Where(char.IsLetterOrDigit).ToArray());

    /// <summary>
    /// Makes a new object per call because a JsonNode can have only one parent; a shared one would
    /// throw when added to a second folder. Keep its values equal to those of UserShape.
    /// </summary>
    private JsonObject User() => new()
    {
        ["uri"] = "/users/" + state.Library.UserId.ToString(CultureInfo.InvariantCulture),
        ["name"] = "Library owner",
    };
}
