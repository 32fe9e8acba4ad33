using System.Globalization;
using System.Text.Json;
using VideoLibrary.Engine.Logging;
using static VideoLibrary.App.Catalogue.VideoList;

namespace VideoLibrary.App.Catalogue;

/// <summary>
/// Reads the user-data file key by key (exact case). Keys the records do not have are ignored and a
/// missing key leaves its field at the default. An element or value that cannot be used (an id that is
/// not a whole 32-bit number, a flag that is not true or false, a position that is not a number) is
/// skipped and logged, and everything else in the file is kept; only text that is not JSON at all, or
/// JSON that is not an object, throws.
/// </summary>
internal static class VideoUserDataReader
{
    /// <summary>How many skipped values a warning names; the rest are counted.</summary>
    private const int NamedProblems = 5;

    /// <exception cref="JsonException">The text is not JSON, or its top level is neither an object nor null.</exception>
    public static SavedVideoUserDataContainer Read(string text, DebugLog log)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        var container = new SavedVideoUserDataContainer();
        if (root.ValueKind == JsonValueKind.Null) return container;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException($"the top level is {Describe(root)}, not an object");

        var problems = new List<string>();
        foreach (var property in root.EnumerateObject())
        {
            if (property.NameEquals(nameof(SavedVideoUserDataContainer.NewestVideoID)))
            {
                if (TryReadId(property.Value, out int newest)) container.NewestVideoID = newest;
                else problems.Add($"NewestVideoID is {Describe(property.Value)}");
            }
            else if (property.NameEquals(nameof(SavedVideoUserDataContainer.Items)))
            {
                if (property.Value.ValueKind == JsonValueKind.Array) container.Items = ReadItems(property.Value, problems);
                else if (property.Value.ValueKind != JsonValueKind.Null) problems.Add($"Items is {Describe(property.Value)}, not a list");
            }
        }

        if (problems.Count > 0)
        {
            string named = string.Join("; ", problems.Take(NamedProblems));
            string more = problems.Count > NamedProblems ? string.Create(CultureInfo.InvariantCulture, $" and {problems.Count - NamedProblems} more") : "";
            log.Warning(string.Create(CultureInfo.InvariantCulture, $"{FileName}: {problems.Count} unusable value(s) skipped ({named}{more}); the rest of the file is kept"));
        }

        return container;
    }

    private static List<SavedVideoUserData> ReadItems(JsonElement items, List<string> problems)
    {
        var result = new List<SavedVideoUserData>();
        int index = -1;
        foreach (var element in items.EnumerateArray())
        {
            index++;
            string at = string.Create(CultureInfo.InvariantCulture, $"Items[{index}]");
            if (element.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{at} is {Describe(element)}, not a record");
                continue;
            }

            var item = new SavedVideoUserData();
            bool usable = true;
            foreach (var property in element.EnumerateObject())
            {
                if (property.NameEquals(nameof(SavedVideoUserData.VideoID)))
                {
                    if (TryReadId(property.Value, out int id))
                    {
                        item.VideoID = id;
                    }
                    else
                    {
                        // A record that cannot name its video belongs to none: the whole element goes.
                        problems.Add($"{at}.VideoID is {Describe(property.Value)}");
                        usable = false;
                    }
                }
                else if (property.NameEquals(nameof(SavedVideoUserData.UserData)))
                {
                    if (property.Value.ValueKind == JsonValueKind.Object) item.UserData = ReadUserData(property.Value, at + ".UserData", problems);
                    else if (property.Value.ValueKind != JsonValueKind.Null) problems.Add($"{at}.UserData is {Describe(property.Value)}");
                }
            }

            if (usable) result.Add(item);
        }

        return result;
    }

    private static VideoUserData ReadUserData(JsonElement element, string at, List<string> problems)
    {
        var userData = new VideoUserData();
        foreach (var property in element.EnumerateObject())
        {
            if (property.NameEquals(nameof(VideoUserData.Favorited)))
            {
                if (property.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) userData.Favorited = property.Value.GetBoolean();
                else problems.Add($"{at}.Favorited is {Describe(property.Value)}");
            }
            else if (property.NameEquals(nameof(VideoUserData.NormalizedExitTime)))
            {
                if (TryReadPosition(property.Value, out float position)) userData.NormalizedExitTime = position;
                else problems.Add($"{at}.NormalizedExitTime is {Describe(property.Value)}");
            }
        }

        return userData;
    }

    /// <summary>A whole number in the 32-bit range, also when written with a fraction of zero (102.0).</summary>
    private static bool TryReadId(JsonElement value, out int id)
    {
        id = 0;
        if (value.ValueKind != JsonValueKind.Number) return false;
        if (value.TryGetInt32(out id)) return true;
        if (!value.TryGetDecimal(out decimal number) || number != decimal.Truncate(number) || number < int.MinValue || number > int.MaxValue) return false;
        id = (int)number;
        return true;
    }

    private static bool TryReadPosition(JsonElement value, out float position)
    {
        position = 0;
        if (value.ValueKind != JsonValueKind.Number) return false;
        if (value.TryGetSingle(out position) && float.IsFinite(position)) return true;
        if (!value.TryGetDouble(out double wide)) return false;
        position = (float)wide;
        return float.IsFinite(position);
    }

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.String => "a text",
        JsonValueKind.True or JsonValueKind.False => "a true/false value",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "a record",
        JsonValueKind.Number => "the number " + Shorten(value.GetRawText()),
        _ => "not a value",
    };

    private static string Shorten(string raw) => raw.Length <= 24 ? raw : raw[..24] + "...";
}
