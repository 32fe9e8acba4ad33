/*
 * Maps the addresses of the service to handlers and turns library lookups into answers. API
 * handlers run behind the token filter, read ids with TryId and the query with ListQuery or
 * FieldSelection, and write JSON through JsonAnswer. The two list handlers order their items
 * first, cut out one page with PageOf and wrap it in ListAnswer. Handlers for pictures and media
 * files resolve a MediaSource, which Serve then sends. A failed lookup ends in a 404 from
 * ErrorAnswer.
 */
using System.Globalization;
using System.Text.Json;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.LocalService.Api;

/// <summary>The routes of the service: the REST subset (token required) and the public media links.</summary>
internal static class ServiceEndpoints
{
    public static void Map(WebApplication app, ServiceState state)
    {
        // The builder and the filter are created once and shared by all requests, so neither can
        // hold anything that belongs to a single request.
        var answers = new AnswerBuilder(state);
        var tokenCheck = new BearerTokenFilter(state);

        app.MapGet("/me/folders", (HttpContext context) => Folders(context, state, answers)).AddEndpointFilter(tokenCheck);
        app.MapGet("/me/folders/{id}", (HttpContext context, string id) => Folder(context, id, state, answers)).AddEndpointFilter(tokenCheck);
        app.MapGet("/me/folders/{id}/videos", (HttpContext context, string id) => FolderVideos(context, id, state, answers)).AddEndpointFilter(tokenCheck);
        app.MapGet("/videos/{id}", (HttpContext context, string id) => Video(context, id, state, answers)).AddEndpointFilter(tokenCheck);

        // Media links are public, as the hosted service's signed links are: players and image
        // loaders fetch them without the API token. Players may ask for the headers first, so
        // media answer HEAD as well.
        string[] getOrHead = [HttpMethods.Get, HttpMethods.Head];
        app.MapMethods("/pictures/{file}", getOrHead, (string file) => Picture(file, state));
        app.MapMethods("/filter/overlay", getOrHead, (HttpContext context) => Overlay(context, state));
        app.MapMethods("/media/{id}/{file}", getOrHead, (string id, string file) => Progressive(id, file, state));
        // The catch-all keeps slashes, so a name may reach into subfolders of the stream. The kind
        // is fixed by the route and never taken from the client.
        app.MapMethods("/media/{id}/hls/{**name}", getOrHead, (string id, string name) => Adaptive(id, "hls", name, state));
        app.MapMethods("/media/{id}/dash/{**name}", getOrHead, (string id, string name) => Adaptive(id, "dash", name, state));
        // Takes any GET path of one segment that no literal route claims, so "/me" arrives here
        // too and gets the video 404 instead of the fallback's.
        app.MapGet("/{id}", (string id) => Watch(id, state));

        app.MapFallback((HttpContext context) => ErrorAnswer.NotFound($"No resource at \"{context.Request.Path}\"."));
    }

    private static IResult Folders(HttpContext context, ServiceState state, AnswerBuilder answers)
    {
        var (query, error) = ListQuery.Parse(context.Request.Query, folders: true);
        if (query is null)
        {
            // Parse returns either a query or an error, so the error is set whenever the query is
            // null.
            return error!;
        }

        IEnumerable<LibraryManifest.Folder> folders = state.Library.Folders;
        // Parse reports Descending as true for the default order, so that flag is used only inside
        // this branch; otherwise a plain request would come back reversed.
        if (query.SortGiven && query.Sort != VideoSort.Default)
        {
            // Typed as IComparable so that names and times fit one delegate. Upper-casing makes
            // names sort without regard to case, and a folder with no modified time sorts by its
            // creation time. Duration cannot reach the last arm, as Parse refuses it for folders.
            Func<LibraryManifest.Folder, IComparable> key = query.Sort switch
            {
                VideoSort.Alphabetical => f => f.Name.ToUpperInvariant(),
                VideoSort.ModifiedTime => f => f.ModifiedTime ?? f.CreatedTime,
                _ => f => f.CreatedTime,
            };
            // The id settles ties, so equal names or times keep one order between requests and a
            // folder is neither repeated nor skipped from page to page.
            folders = query.Descending ? folders.OrderByDescending(key).ThenByDescending(f => f.Id) : folders.OrderBy(key).ThenBy(f => f.Id);
        }
        else if (context.Request.Query["direction"] == "desc")
        {
            // The default order is the library's own; only an explicit direction turns it round.
            folders = folders.Reverse();
        }

        // Made into an array because both the total and the page are taken from it.
        var list = folders.ToArray();
        var fields = FieldSelection.Parse(context.Request.Query["fields"]);
        return ListAnswer(context, query, list.Length, PageOf(list, query), (writer, folder) => FieldSelection.Write(writer, answers.Folder(folder), fields), "folder");
    }

    private static IResult Folder(HttpContext context, string id, ServiceState state, AnswerBuilder answers)
    {
        // An id that is not a positive number gets the same 404 as one the library does not know.
        var folder = TryId(id, out var folderId) ? state.Library.FindFolder(folderId) : null;
        if (folder is null)
        {
            return ErrorAnswer.NotFound($"The folder \"{id}\" does not exist.");
        }

        return JsonAnswer.Ok(answers.Folder(folder), "folder", FieldSelection.Parse(context.Request.Query["fields"]));
    }

    private static IResult FolderVideos(HttpContext context, string id, ServiceState state, AnswerBuilder answers)
    {
        var (query, error) = ListQuery.Parse(context.Request.Query, folders: false);
        if (query is null)
        {
            return error!;
        }

        // A null list means there is no such folder and gives a 404; an empty list is still a 200
        // with a total of 0.
        var videos = TryId(id, out var folderId) ? state.Library.SortedEntries(folderId, query.Sort, query.Descending) : null;
        if (videos is null)
        {
            return ErrorAnswer.NotFound($"The folder \"{id}\" does not exist.");
        }

        // Each video is written straight to the answer, only the members the fields ask for: a page of
        // the full fetch needs six of them.
        var fields = FieldSelection.Parse(context.Request.Query["fields"]);
        return ListAnswer(context, query, videos.Count, PageOf(videos, query), (writer, video) => answers.WriteVideo(writer, video, fields), "video");
    }

    private static IResult Video(HttpContext context, string id, ServiceState state, AnswerBuilder answers)
    {
        var entry = TryId(id, out var videoId) ? state.Library.FindEntry(videoId) : null;
        if (entry is null)
        {
            return ErrorAnswer.NotFound($"The video \"{id}\" does not exist.");
        }

        var fields = FieldSelection.Parse(context.Request.Query["fields"]);
        return JsonAnswer.Ok(writer => answers.WriteVideo(writer, entry, fields), "video");
    }

    private static IResult Picture(string file, ServiceState state)
    {
        // Checked first because this name has no id or size in it, and TryPicture accepts only
        // .jpg names.
        if (file == "play-button.png")
        {
            return Serve(state.Library.PlayButton(), state);
        }

        return TryPicture(file, state, out var source) ? Serve(source, state) : ErrorAnswer.NotFound("No such picture.");
    }

    /// <summary>
    /// Answers with the picture named by "src0". It is looked up among this service's own pictures
    /// only: the address is never fetched, so the route cannot be turned against other hosts.
    /// The play mark is left to the client; the bare picture is what the app shows.
    /// </summary>
    private static IResult Overlay(HttpContext context, ServiceState state)
    {
        // A missing src0 reads as an empty string, which is no absolute address and so ends in the
        // 404. Only the path counts, not the host: "/pictures/12_640x360.jpg" leaves
        // "12_640x360.jpg" to look up.
        var src0 = context.Request.Query["src0"].ToString();
        if (!Uri.TryCreate(src0, UriKind.Absolute, out var address) || !address.AbsolutePath.StartsWith("/pictures/", StringComparison.Ordinal))
        {
            return ErrorAnswer.NotFound("src0 does not name a picture of this service.");
        }

        var file = address.AbsolutePath["/pictures/".Length..];
        return TryPicture(file, state, out var source) ? Serve(source, state) : ErrorAnswer.NotFound("src0 does not name a picture of this service.");
    }

    private static IResult Progressive(string id, string file, ServiceState state)
    {
        var entry = TryId(id, out var videoId) ? state.Library.FindEntry(videoId) : null;
        var source = entry is null ? null : state.Library.ProgressiveFile(entry, file);
        return source is null ? ErrorAnswer.NotFound("No such file.") : Serve(source, state);
    }

    private static IResult Adaptive(string id, string kind, string name, ServiceState state)
    {
        var entry = TryId(id, out var videoId) ? state.Library.FindEntry(videoId) : null;
        var source = entry is null ? null : state.Library.AdaptiveFile(entry, kind, name);
        return source is null ? ErrorAnswer.NotFound("No such file.") : Serve(source, state);
    }

    /// <summary>The video's page address ("link") leads to its tallest file, the nearest thing this service has to a page.</summary>
    private static IResult Watch(string id, ServiceState state)
    {
        var entry = TryId(id, out var videoId) ? state.Library.FindEntry(videoId) : null;
        if (entry is null || entry.Files.Count == 0)
        {
            return ErrorAnswer.NotFound($"The video \"{id}\" does not exist.");
        }

        // A temporary redirect to the first entry of Files, so the order of that list decides
        // where the link leads. The number is written from the entry, so "007" in the request
        // becomes 7.
        return Results.Redirect($"{state.BaseAddress}/media/{entry.Id.ToString(CultureInfo.InvariantCulture)}/{entry.Files[0].Name}");
    }

    /// <summary>
    /// When this returns false, source is null despite its type, so callers must test the result
    /// before using it.
    /// </summary>
    private static bool TryPicture(string file, ServiceState state, out MediaSource source)
    {
        source = null!;
        // "{video id}_{width}x{height}.jpg"
        if (!file.EndsWith(".jpg", StringComparison.Ordinal))
        {
            return false;
        }

        // "12_640x360.jpg" leaves "12_640x360", with the underscore at 2 and the cross at 6,
        // giving id 12, width 640 and height 360.
        var stem = file.AsSpan(0, file.Length - 4);
        var underscore = stem.IndexOf('_');
        var cross = stem.IndexOf('x');
        // The position tests must come before the slices, which would throw on a missing separator
        // (-1) or on a cross ahead of the underscore. Empty parts and extra separators then fail
        // in TryId.
        if (underscore <= 0 || cross <= underscore
            || !TryId(stem[..underscore], out var videoId)
            || !TryId(stem[(underscore + 1)..cross], out var width)
            || !TryId(stem[(cross + 1)..], out var height))
        {
            return false;
        }

        var entry = state.Library.FindEntry(videoId);
        var picture = entry is null ? null : state.Library.Picture(entry, width, height);
        if (picture is null)
        {
            return false;
        }

        source = picture;
        return true;
    }

    /// <summary>
    /// Sends bytes held in memory or a file on disk, both with range support so that players can
    /// seek.
    /// </summary>
    private static IResult Serve(MediaSource source, ServiceState state)
    {
        if (source.Bytes is not null)
        {
            return Results.Bytes(source.Bytes, source.ContentType, enableRangeProcessing: true);
        }

        // File.Exists is false for a null path, so FilePath is known to be set below this check.
        if (state.Library.LengthOf(source) is null || !File.Exists(source.FilePath))
        {
            return ErrorAnswer.NotFound("The file of this resource is missing from the library.");
        }

        // Checked on every request, as a link can be swapped after the library was loaded.
        if (!state.Library.MayServe(source.FilePath!))
        {
            return ErrorAnswer.NotFound("The file of this resource is not inside the library.");
        }

        // Results.File takes only a rooted path as a file on disk; a relative one would be looked
        // up under the web root.
        return Results.File(source.FilePath!, source.ContentType, enableRangeProcessing: true);
    }

    private static IEnumerable<T> PageOf<T>(IReadOnlyList<T> all, ListQuery query)
    {
        // Counted in long because a huge page number times PerPage overflows an int. Page 3 at 25
        // per page starts at index 50; of 60 items it yields 50 to 59, and a page past the end
        // yields nothing.
        var start = (long)(query.Page - 1) * query.PerPage;
        for (var i = start; i < all.Count && i < start + query.PerPage; i++)
        {
            yield return all[(int)i];
        }
    }

    /// <summary>
    /// The paged list shape around <paramref name="items"/>, which are already the requested page,
    /// each written by <paramref name="writeItem"/> as it comes.
    /// </summary>
    private static IResult ListAnswer<T>(HttpContext context, ListQuery query, int total, IEnumerable<T> items, Action<Utf8JsonWriter, T> writeItem, string kind)
    {
        var (rawPath, rawQuery) = RawTarget(context);
        // Rounds up: 60 items at 25 per page give 84 / 25 = 3 pages. An empty list still has a
        // page 1, so the "last" link stays valid.
        var last = Math.Max(1, (int)((total + (long)query.PerPage - 1) / query.PerPage));
        // Ok runs this callback at once into its buffer, so the lazy items are read here and an
        // exception surfaces before any of the response is sent.
        return JsonAnswer.Ok(
            writer =>
            {
                writer.WriteStartObject();
                writer.WriteNumber("total", total);
                writer.WriteNumber("page", query.Page);
                writer.WriteNumber("per_page", query.PerPage);
                writer.WriteStartObject("paging");
                WriteLinkOrNull(writer, "next", query.Page < last ? ListQuery.PageLink(rawPath, rawQuery, query.Page + 1) : null);
                // A client beyond the end is led back to the last real page: page 9 of 3 links to
                // 3, not 8.
                WriteLinkOrNull(writer, "previous", query.Page > 1 ? ListQuery.PageLink(rawPath, rawQuery, Math.Min(query.Page - 1, last)) : null);
                writer.WriteString("first", ListQuery.PageLink(rawPath, rawQuery, 1));
                writer.WriteString("last", ListQuery.PageLink(rawPath, rawQuery, last));
                writer.WriteEndObject();
                writer.WriteStartArray("data");
                foreach (var item in items)
                {
                    writeItem(writer, item);
                }

                writer.WriteEndArray();
                writer.WriteEndObject();
            },
            kind);
    }

    private static void WriteLinkOrNull(Utf8JsonWriter writer, string name, string? link)
    {
        // The member is written as null rather than left out, so the paging object has the same
        // four names on each page.
        if (link is null)
        {
            writer.WriteNull(name);
        }
        else
        {
            writer.WriteString(name, link);
        }
    }

    /// <summary>
    /// Splits the request target as the client sent it, before decoding, so paging links and log
    /// lines keep the client's own escaping. The query keeps its leading "?" or is empty.
    /// </summary>
    internal static (string Path, string Query) RawTarget(HttpContext context)
    {
        var raw = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget;
        // A target may also be a full address or "*", which has no leading slash; the parsed path
        // and query stand in then.
        if (string.IsNullOrEmpty(raw) || raw[0] != '/')
        {
            return (context.Request.PathBase + context.Request.Path, context.Request.QueryString.Value ?? "");
        }

        var question = raw.IndexOf('?', StringComparison.Ordinal);
        return question < 0 ? (raw, "") : (raw[..question], raw[question..]);
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so signs, spaces and separators fail, as do zero and
    /// values beyond int. Picture widths and heights go through the same test.
    /// </summary>
    private static bool TryId(ReadOnlySpan<char> text, out int id) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id > 0;
}
