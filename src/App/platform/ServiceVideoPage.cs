using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace VideoLibrary.App.Platform;

/// <summary>
/// One page of a folder's videos, as the catalogue fetcher takes it: for every element of the
/// answer's "data" array, in order, the <see cref="ServiceVideo"/> the client builds from it, its tag
/// names, the link of its fourth picture size and its duration. It is read in one forward pass over
/// the answer's UTF-8 text, so a page of 100 videos costs the strings it keeps and no tree.
/// <para>
/// Every value reads as a <see cref="JsonTree"/> would read it from the same text: a missing key,
/// array or index is empty (a missing "data" is an empty page), a string reads unescaped, any other
/// value as its JSON text, and a key given twice reads its last value.
/// </para>
/// </summary>
public sealed class ServiceVideoPage
{
    private static readonly byte[] DataKey = "data"u8.ToArray();
    /// <summary>The page without videos.</summary>
    public static readonly ServiceVideoPage Empty = new([]);

    private ServiceVideoPage(IReadOnlyList<Entry> videos) => Videos = videos;

    /// <summary>The page's videos in the service's order (newest first for the fetcher's request).</summary>
    public IReadOnlyList<Entry> Videos { get; }

    /// <summary>Reads a page from an answer's body; false (and an empty page) when the body is not one JSON document.</summary>
    public static bool TryRead(string body, out ServiceVideoPage page)
    {
        ArgumentNullException.ThrowIfNull(body);
        byte[] utf8 = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(body.Length));
        try
        {
            int length = Encoding.UTF8.GetBytes(body, utf8);
            return TryRead(utf8.AsSpan(0, length), out page);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(utf8);
        }
    }

    /// <summary>Reads a page from an answer's UTF-8 body; false (and an empty page) when it is not one JSON document.</summary>
    public static bool TryRead(ReadOnlySpan<byte> utf8, out ServiceVideoPage page)
    {
        page = Empty;
        var reader = new Utf8JsonReader(utf8);
        try
        {
            if (!reader.Read()) return false;
            List<Entry>? videos = null;
            if (reader.TokenType == JsonTokenType.StartObject)
            {
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    bool isData = reader.ValueTextEquals(DataKey);
                    reader.Read();
                    if (isData) videos = ReadData(ref reader, utf8);
                    else reader.Skip();
                }
            }
            else
            {
                reader.Skip();
            }

            // Anything after the document makes the reader throw; the whole text has to be one value.
            while (reader.Read())
            {
            }

            if (videos is { Count: > 0 }) page = new ServiceVideoPage(videos);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            // A string whose escapes make no valid text (a lone surrogate) cannot be read either.
            return false;
        }
    }

    private static List<Entry>? ReadData(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            reader.Skip();
            return null;
        }

        var videos = new List<Entry>(100);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            videos.Add(ReadVideo(ref reader, utf8));
        }

        return videos;
    }

    private static Entry ReadVideo(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8)
    {
        var video = new ServiceVideo();
        string[] tags = [];
        string pictureLink = "";
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            // Not an object: every key reads as empty.
            reader.Skip();
            video.uri = "";
            return new Entry(video, tags, pictureLink, 0);
        }

        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("uri"u8))
            {
                reader.Read();
                video.uri = ReadText(ref reader, utf8);
            }
            else if (reader.ValueTextEquals("name"u8))
            {
                reader.Read();
                video.name = ReadText(ref reader, utf8);
            }
            else if (reader.ValueTextEquals("created_time"u8))
            {
                reader.Read();
                video.date = reader.TokenType == JsonTokenType.String
                    && DateTimeOffset.TryParse(reader.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when)
                        ? when.LocalDateTime
                        : DateTime.MinValue;
                reader.Skip();
            }
            else if (reader.ValueTextEquals("duration"u8))
            {
                reader.Read();
                // The number as written; anything but a whole number (a string, 12.5, 1e3) is 0.
                video.duration = reader.TokenType == JsonTokenType.Number
                    && !reader.HasValueSequence
                    && int.TryParse(reader.ValueSpan, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seconds)
                        ? seconds
                        : 0;
                reader.Skip();
            }
            else if (reader.ValueTextEquals("tags"u8))
            {
                reader.Read();
                tags = ReadTags(ref reader, utf8);
            }
            else if (reader.ValueTextEquals("pictures"u8))
            {
                reader.Read();
                pictureLink = ReadPictureLink(ref reader, utf8);
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }

        video.id = ServiceApiClient.IdFromUri(video.uri);
        video.KeepUsualUriAsId();
        return new Entry(video, tags, pictureLink, video.duration);
    }

    private static string[] ReadTags(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            reader.Skip();
            return [];
        }

        var names = new List<string>(4);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            names.Add(ReadMember(ref reader, utf8, "name"u8));
        }

        return names.ToArray();
    }

    // "pictures"."sizes"[3]."link_with_play_button"
    private static string ReadPictureLink(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8)
    {
        string link = "";
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return link;
        }

        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool isSizes = reader.ValueTextEquals("sizes"u8);
            reader.Read();
            if (!isSizes)
            {
                reader.Skip();
                continue;
            }

            link = "";
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                reader.Skip();
                continue;
            }

            for (int index = 0; reader.Read() && reader.TokenType != JsonTokenType.EndArray; index++)
            {
                if (index == 3) link = ReadMember(ref reader, utf8, "link_with_play_button"u8);
                else reader.Skip();
            }
        }

        return link;
    }

    /// <summary>The text of <paramref name="key"/> in the object the reader is at (its last occurrence); "" when it is not an object or has no such key.</summary>
    private static string ReadMember(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8, ReadOnlySpan<byte> key)
    {
        string text = "";
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return text;
        }

        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool wanted = reader.ValueTextEquals(key);
            reader.Read();
            if (wanted) text = ReadText(ref reader, utf8);
            else reader.Skip();
        }

        return text;
    }

    /// <summary>A value read as <see cref="JsonTree.Value"/> reads it: a string unescaped, null as "", anything else as its JSON text. Leaves the reader at the value's last token.</summary>
    private static string ReadText(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                return reader.GetString()!;
            case JsonTokenType.Null:
                return "";
            case JsonTokenType.StartObject or JsonTokenType.StartArray:
                int start = (int)reader.TokenStartIndex;
                reader.Skip();
                return Encoding.UTF8.GetString(utf8[start..(int)reader.BytesConsumed]);
            default:
                return Encoding.UTF8.GetString(reader.ValueSpan);
        }
    }

    /// <summary>One video of the page.</summary>
    /// <param name="Video">The record the client builds from the element ("uri", "name", "created_time", "duration").</param>
    /// <param name="Tags">"tags"[j]."name" for every element of "tags"; empty when there is no "tags" array.</param>
    /// <param name="PictureLink">"pictures"."sizes"[3]."link_with_play_button"; "" when any step is missing.</param>
    /// <param name="Duration">"duration" as a whole number; 0 when it is anything else.</param>
    public readonly record struct Entry(ServiceVideo Video, string[] Tags, string PictureLink, int Duration);
}
