using System.Text.Json;
using System.Text.Json.Serialization;

namespace VideoLibrary.LocalService.Library;

/// <summary>
/// Reads the manifest's often-repeated values straight into their shared copies (see
/// <see cref="SharedValues"/>), so a repeated value read from the file dies young instead of staying
/// with every video. Values are read and written exactly as the serializer's own converters do.
/// </summary>
internal static class SharedValueConverters
{
    private static string ReadText(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.String)
        {
            // Without a message the serializer reports the value's path and type, as it does for its own converters.
            throw new JsonException();
        }

        // An escaped or unescaped value never has more characters than bytes.
        var length = reader.HasValueSequence ? reader.ValueSequence.Length : reader.ValueSpan.Length;
        if (length > SharedValues.MaxLength)
        {
            return reader.GetString()!;
        }

        Span<char> buffer = stackalloc char[SharedValues.MaxLength];
        return SharedValues.Text(buffer[..reader.CopyString(buffer)]);
    }

    /// <summary>A text many videos repeat (a description, a media folder, a file's type).</summary>
    internal sealed class Text : JsonConverter<string>
    {
        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadText(ref reader);

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }

    /// <summary>A list of tag names; videos with the same tags share one list.</summary>
    internal sealed class Tags : JsonConverter<IReadOnlyList<string>>
    {
        public override IReadOnlyList<string> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw new JsonException();
            }

            var tags = new List<string>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                tags.Add(reader.TokenType == JsonTokenType.Null ? null! : ReadText(ref reader));
            }

            return SharedValues.Tags([.. tags]);
        }

        public override void Write(Utf8JsonWriter writer, IReadOnlyList<string> value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var tag in value)
            {
                if (tag is null)
                {
                    writer.WriteNullValue();
                }
                else
                {
                    writer.WriteStringValue(tag);
                }
            }

            writer.WriteEndArray();
        }
    }

    /// <summary>A video's progressive files; videos with the same files share one list of them.</summary>
    internal sealed class Files : JsonConverter<IReadOnlyList<LibraryManifest.VideoFile>>
    {
        public override IReadOnlyList<LibraryManifest.VideoFile> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // The serializer's own converter reads the list (one call a video is much cheaper than one a file).
            var files = ((JsonConverter<LibraryManifest.VideoFile[]>)options.GetConverter(typeof(LibraryManifest.VideoFile[]))).Read(ref reader, typeof(LibraryManifest.VideoFile[]), options)!;

            // A file left out as null would fail much later, when the library sorts the files by height.
            if (Array.IndexOf(files, null) >= 0)
            {
                throw new JsonException("A video's file is null.");
            }

            return SharedValues.Files(files);
        }

        public override void Write(Utf8JsonWriter writer, IReadOnlyList<LibraryManifest.VideoFile> value, JsonSerializerOptions options)
        {
            var info = FileInfo(options);
            writer.WriteStartArray();
            foreach (var file in value)
            {
                JsonSerializer.Serialize(writer, file, info);
            }

            writer.WriteEndArray();
        }

        private static System.Text.Json.Serialization.Metadata.JsonTypeInfo<LibraryManifest.VideoFile> FileInfo(JsonSerializerOptions options) =>
            (System.Text.Json.Serialization.Metadata.JsonTypeInfo<LibraryManifest.VideoFile>)options.GetTypeInfo(typeof(LibraryManifest.VideoFile));
    }
}
