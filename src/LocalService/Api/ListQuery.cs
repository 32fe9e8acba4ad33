using System.Globalization;
using Microsoft.AspNetCore.WebUtilities;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.LocalService.Api;

/// <summary>The paging and order parameters of a list request, checked the way the hosted service checks them.</summary>
internal sealed record ListQuery(int Page, int PerPage, VideoSort Sort, bool Descending, bool SortGiven)
{
    public const int DefaultPerPage = 25;
    public const int MaxPerPage = 100;

    /// <summary>The query, or the 400 answer that its first bad parameter earns.</summary>
    public static (ListQuery? Query, IResult? Error) Parse(IQueryCollection query, bool folders)
    {
        var perPage = DefaultPerPage;
        if (query.TryGetValue("per_page", out var perPageText))
        {
            if (!int.TryParse(perPageText, NumberStyles.None, CultureInfo.InvariantCulture, out perPage) || perPage < 1 || perPage > MaxPerPage)
            {
                return (null, ErrorAnswer.BadParameter("per_page", $"per_page must be a whole number from 1 to {MaxPerPage}; \"{perPageText}\" is not."));
            }
        }

        var page = 1;
        if (query.TryGetValue("page", out var pageText))
        {
            if (!int.TryParse(pageText, NumberStyles.None, CultureInfo.InvariantCulture, out page) || page < 1)
            {
                return (null, ErrorAnswer.BadParameter("page", $"page must be a whole number from 1; \"{pageText}\" is not."));
            }
        }

        var sort = VideoSort.Default;
        var sortGiven = query.TryGetValue("sort", out var sortText);
        if (sortGiven)
        {
            VideoSort? parsed = sortText.ToString() switch
            {
                "default" => VideoSort.Default,
                "date" => VideoSort.Date,
                "alphabetical" => VideoSort.Alphabetical,
                "name" when folders => VideoSort.Alphabetical,
                "duration" when !folders => VideoSort.Duration,
                "modified_time" => VideoSort.ModifiedTime,
                _ => null,
            };
            if (parsed is null)
            {
                var allowed = folders ? "default, date, alphabetical, name, modified_time" : "default, date, alphabetical, duration, modified_time";
                return (null, ErrorAnswer.BadParameter("sort", $"sort must be one of {allowed}; \"{sortText}\" is not."));
            }

            sort = parsed.Value;
        }

        // Dates and the default order read newest first; names and lengths read upwards.
        var descending = sort is VideoSort.Default or VideoSort.Date or VideoSort.ModifiedTime;
        if (query.TryGetValue("direction", out var directionText))
        {
            switch (directionText.ToString())
            {
                case "asc":
                    descending = false;
                    break;
                case "desc":
                    descending = true;
                    break;
                default:
                    return (null, ErrorAnswer.BadParameter("direction", $"direction must be asc or desc; \"{directionText}\" is not."));
            }
        }

        return (new ListQuery(page, perPage, sort, descending, sortGiven), null);
    }

    /// <summary>
    /// The address of another page of the same request: the path and query as the client sent them
    /// with only "page" replaced (or added), so paging links repeat the client's own parameters.
    /// </summary>
    public static string PageLink(string rawPath, string rawQuery, int page)
    {
        var pageText = "page=" + page.ToString(CultureInfo.InvariantCulture);
        var parts = rawQuery.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries).ToList();
        var index = parts.FindIndex(p => p == "page" || p.StartsWith("page=", StringComparison.Ordinal));
        if (index >= 0)
        {
            parts[index] = pageText;
        }
        else
        {
            parts.Add(pageText);
        }

        return rawPath + "?" + string.Join('&', parts);
    }

    /// <summary>The page number a request names (no parameter: page 1; unreadable: 0).</summary>
    public static int PageOf(string rawQuery)
    {
        var values = QueryHelpers.ParseQuery(rawQuery);
        if (!values.TryGetValue("page", out var text))
        {
            return 1;
        }

        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var page) ? page : 0;
    }
}
