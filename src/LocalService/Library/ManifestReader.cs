using System.Buffers;
using System.Text;
using System.Text.Json;

namespace VideoLibrary.LocalService.Library;

/// <summary>
/// Reads <c>manifest.json</c> token by token. The embedded service reads its library while the app's
/// window and scene start beside it: a reader made by reflection over the manifest's records compiles a
/// few hundred methods on its first use, this one only its own.
/// </summary>
/// <remarks>
/// It reads what the serializer's settings for the manifest read: property names in snake case, exactly
/// as written (escapes allowed), unknown members skipped, the last of a repeated member kept, comments
/// and trailing commas allowed, at most 64 levels deep. A member the manifest leaves out keeps its
/// record's own default; a member written as null is null. A value of the wrong kind (a string for a
/// number, a number too big for its member, a date that is not ISO 8601, a text that is not UTF-8) is a
/// <see cref="JsonException"/> naming the member and the byte it starts at. The often-repeated values (a
/// description, a media folder, a file's quality, path and type, tag and file lists) come from
/// <see cref="SharedValues"/>, so a library of generated videos holds each once.
/// <para>
/// A stream is read a block at a time: each folder and video is read once its whole text is in the
/// block (the block grows for one that is bigger), so a manifest of 100,000 videos (about 80 MB) never
/// is in memory at once.
/// </para>
/// </remarks>
internal sealed class ManifestReader
{
    private const int BlockSize = 64 * 1024;

    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // The records' own defaults, for the members a manifest leaves out.
    private static readonly LibraryManifest DefaultManifest = new();
    private static readonly LibraryManifest.Folder DefaultFolder = new();
    private static readonly LibraryManifest.Video DefaultVideo = new();
    private static readonly LibraryManifest.VideoFile DefaultFile = new();
    private static readonly LibraryManifest.SpatialInfo DefaultSpatial = new();

    private readonly List<string> _tags = new();
    private readonly List<LibraryManifest.VideoFile> _files = new();

    private JsonReaderState _state = new(Options);
    private Place _place;
    private bool _rootIsNull;

    // Where in the whole text the block being read starts (for the messages).
    private long _blockStart;

    private int _userId = DefaultManifest.UserId;
    private IReadOnlyList<LibraryManifest.Folder> _folders = DefaultManifest.Folders;
    private IReadOnlyList<LibraryManifest.Video> _videos = DefaultManifest.Videos;
    private List<LibraryManifest.Folder>? _folderList;
    private List<LibraryManifest.Video>? _videoList;

    // The member being read, for the messages: "videos[3].files[1].fps".
    private string _array = "";
    private int _index;
    private string _member = "";
    private int _fileIndex = -1;
    private string _fileMember = "";

    private enum Place
    {
        Start,
        Root,
        Folders,
        Videos,
        End,
    }

    /// <summary>Reads a whole manifest; null when the text is the JSON null.</summary>
    /// <exception cref="JsonException">The text is not a manifest.</exception>
    public static LibraryManifest? Read(string json)
    {
        byte[] utf8;
        try
        {
            utf8 = StrictUtf8.GetBytes(json);
        }
        catch (EncoderFallbackException e)
        {
            throw new JsonException("The text holds a character that is not valid UTF-16.", e);
        }

        var reader = new ManifestReader();
        if (!reader.Step(utf8, final: true, out _))
        {
            throw new JsonException("The text ends inside the manifest.");
        }

        return reader.Result();
    }

    /// <summary>Reads a whole manifest from UTF-8 text (a byte-order mark first is skipped); null when it is the JSON null.</summary>
    /// <exception cref="JsonException">The text is not a manifest.</exception>
    public static async Task<LibraryManifest?> ReadAsync(Stream stream, CancellationToken cancellationToken)
    {
        var reader = new ManifestReader();
        var buffer = ArrayPool<byte>.Shared.Rent(BlockSize);
        try
        {
            int length = 0, start = 0;
            bool final = false, first = true;
            while (true)
            {
                while (!final && length < buffer.Length)
                {
                    int read = await stream.ReadAsync(buffer.AsMemory(length), cancellationToken).ConfigureAwait(false);
                    if (read == 0)
                    {
                        final = true;
                    }
                    else
                    {
                        length += read;
                    }
                }

                if (first)
                {
                    first = false;
                    if (buffer.AsSpan(0, length).StartsWith("\uFEFF"u8))
                    {
                        start = 3;
                        reader._blockStart = 3;
                    }
                }

                if (reader.Step(buffer.AsSpan(start, length - start), final, out int consumed))
                {
                    return reader.Result();
                }

                if (final)
                {
                    throw new JsonException("The text ends inside the manifest.");
                }

                int left = length - start - consumed;
                if (left == buffer.Length)
                {
                    // One folder or video longer than the block: the block grows to hold it.
                    var bigger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(start + consumed, left).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                else
                {
                    buffer.AsSpan(start + consumed, left).CopyTo(buffer);
                }

                length = left;
                start = 0;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private LibraryManifest? Result() =>
        _rootIsNull ? null : new LibraryManifest { UserId = _userId, Folders = _folders, Videos = _videos };

    // Reads what the block holds of the manifest. True once the manifest is read (a final block only);
    // otherwise `consumed` is how much of the block was read, and the rest is to be given again with more.
    private bool Step(ReadOnlySpan<byte> block, bool final, out int consumed)
    {
        var reader = new Utf8JsonReader(block, final, _state);
        while (true)
        {
            var checkpoint = reader;
            if (Advance(ref reader))
            {
                continue;
            }

            if (final && _place == Place.End)
            {
                consumed = block.Length;
                return true;
            }

            // What is left of the block holds only part of the next piece: read it again with more.
            _state = checkpoint.CurrentState;
            consumed = (int)checkpoint.BytesConsumed;
            _blockStart += consumed;
            return false;
        }
    }

    // Reads the next piece (the root's start, one of its members, one folder or video, the root's end)
    // when the block holds all of it; false, having read nothing that counts, when it does not.
    private bool Advance(ref Utf8JsonReader reader)
    {
        switch (_place)
        {
            case Place.Start:
                if (!reader.Read())
                {
                    return false;
                }

                if (reader.TokenType == JsonTokenType.Null)
                {
                    _rootIsNull = true;
                    _place = Place.End;
                    return true;
                }

                Expect(ref reader, JsonTokenType.StartObject, "an object");
                _place = Place.Root;
                return true;

            case Place.Root:
                return AdvanceRoot(ref reader);

            case Place.Folders:
            case Place.Videos:
                return AdvanceList(ref reader);

            default:
                // After the root only comments and white space may follow; the reader refuses anything else.
                if (reader.Read())
                {
                    throw new JsonException("The text goes on after the manifest.");
                }

                return false;
        }
    }

    private bool AdvanceRoot(ref Utf8JsonReader reader)
    {
        _array = "";
        if (!reader.Read())
        {
            return false;
        }

        if (reader.TokenType == JsonTokenType.EndObject)
        {
            _place = Place.End;
            return true;
        }

        bool folders = reader.ValueTextEquals("folders"u8);
        if (folders || reader.ValueTextEquals("videos"u8))
        {
            _member = folders ? "folders" : "videos";
            if (!reader.Read())
            {
                return false;
            }

            if (reader.TokenType == JsonTokenType.Null)
            {
                if (folders)
                {
                    _folders = null!;
                }
                else
                {
                    _videos = null!;
                }

                return true;
            }

            Expect(ref reader, JsonTokenType.StartArray, "a list");
            _index = 0;
            if (folders)
            {
                _folders = _folderList = new List<LibraryManifest.Folder>();
                _place = Place.Folders;
            }
            else
            {
                _videos = _videoList = new List<LibraryManifest.Video>();
                _place = Place.Videos;
            }

            return true;
        }

        if (reader.ValueTextEquals("user_id"u8))
        {
            _member = "user_id";
            if (!reader.Read())
            {
                return false;
            }

            _userId = ReadInt(ref reader);
            return true;
        }

        return reader.TrySkip();
    }

    private bool AdvanceList(ref Utf8JsonReader reader)
    {
        bool folders = _place == Place.Folders;
        _array = folders ? "folders" : "videos";
        _member = "";
        _fileIndex = -1;
        if (!reader.Read())
        {
            return false;
        }

        switch (reader.TokenType)
        {
            case JsonTokenType.EndArray:
                _place = Place.Root;
                _array = "";
                return true;
            case JsonTokenType.Null:
                if (folders)
                {
                    _folderList!.Add(null!);
                }
                else
                {
                    _videoList!.Add(null!);
                }

                break;
            case JsonTokenType.StartObject:
                var whole = reader;
                if (!whole.TrySkip())
                {
                    return false;
                }

                if (folders)
                {
                    _folderList!.Add(ReadFolder(ref reader));
                }
                else
                {
                    _videoList!.Add(ReadVideo(ref reader));
                }

                break;
            default:
                throw Refused(ref reader, "an object");
        }

        _index++;
        return true;
    }

    // The reader is on the object's start and the block holds all of it.
    private LibraryManifest.Folder ReadFolder(ref Utf8JsonReader reader)
    {
        int id = DefaultFolder.Id;
        string name = DefaultFolder.Name;
        var created = DefaultFolder.CreatedTime;
        var modified = DefaultFolder.ModifiedTime;
        while (NextMember(ref reader))
        {
            if (Member(ref reader, "id"u8, "id"))
            {
                id = ReadInt(ref reader);
            }
            else if (Member(ref reader, "name"u8, "name"))
            {
                name = ReadString(ref reader)!;
            }
            else if (Member(ref reader, "created_time"u8, "created_time"))
            {
                created = ReadTime(ref reader);
            }
            else if (Member(ref reader, "modified_time"u8, "modified_time"))
            {
                modified = reader.TokenType == JsonTokenType.Null ? null : ReadTime(ref reader);
            }
            else
            {
                reader.TrySkip();
            }
        }

        return new LibraryManifest.Folder { Id = id, Name = name, CreatedTime = created, ModifiedTime = modified };
    }

    private LibraryManifest.Video ReadVideo(ref Utf8JsonReader reader)
    {
        var d = DefaultVideo;
        int id = d.Id, folder = d.Folder, duration = d.Duration;
        int? tone = d.Tone;
        string name = d.Name, description = d.Description;
        string? mediaDir = d.MediaDir, pattern = d.Pattern;
        var tags = d.Tags;
        var files = d.Files;
        var created = d.CreatedTime;
        var modified = d.ModifiedTime;
        var spatial = d.Spatial;
        while (NextMember(ref reader))
        {
            if (Member(ref reader, "id"u8, "id"))
            {
                id = ReadInt(ref reader);
            }
            else if (Member(ref reader, "folder"u8, "folder"))
            {
                folder = ReadInt(ref reader);
            }
            else if (Member(ref reader, "name"u8, "name"))
            {
                name = ReadString(ref reader)!;
            }
            else if (Member(ref reader, "description"u8, "description"))
            {
                description = ReadSharedText(ref reader)!;
            }
            else if (Member(ref reader, "tags"u8, "tags"))
            {
                tags = ReadTags(ref reader)!;
            }
            else if (Member(ref reader, "created_time"u8, "created_time"))
            {
                created = ReadTime(ref reader);
            }
            else if (Member(ref reader, "modified_time"u8, "modified_time"))
            {
                modified = reader.TokenType == JsonTokenType.Null ? null : ReadTime(ref reader);
            }
            else if (Member(ref reader, "duration"u8, "duration"))
            {
                duration = ReadInt(ref reader);
            }
            else if (Member(ref reader, "media_dir"u8, "media_dir"))
            {
                mediaDir = ReadSharedText(ref reader);
            }
            else if (Member(ref reader, "files"u8, "files"))
            {
                files = ReadFiles(ref reader)!;
            }
            else if (Member(ref reader, "spatial"u8, "spatial"))
            {
                spatial = reader.TokenType == JsonTokenType.Null ? null : ReadSpatial(ref reader);
            }
            else if (Member(ref reader, "pattern"u8, "pattern"))
            {
                pattern = ReadString(ref reader);
            }
            else if (Member(ref reader, "tone"u8, "tone"))
            {
                tone = reader.TokenType == JsonTokenType.Null ? null : ReadInt(ref reader);
            }
            else
            {
                reader.TrySkip();
            }
        }

        return new LibraryManifest.Video
        {
            Id = id,
            Folder = folder,
            Name = name,
            Description = description,
            Tags = tags,
            CreatedTime = created,
            ModifiedTime = modified,
            Duration = duration,
            MediaDir = mediaDir,
            Files = files,
            Spatial = spatial,
            Pattern = pattern,
            Tone = tone,
        };
    }

    private IReadOnlyList<string>? ReadTags(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Expect(ref reader, JsonTokenType.StartArray, "a list of texts");
        _tags.Clear();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            _tags.Add(ReadSharedText(ref reader)!);
        }

        return SharedValues.Tags([.. _tags]);
    }

    private IReadOnlyList<LibraryManifest.VideoFile>? ReadFiles(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Expect(ref reader, JsonTokenType.StartArray, "a list of files");
        _files.Clear();
        for (_fileIndex = 0; reader.Read() && reader.TokenType != JsonTokenType.EndArray; _fileIndex++)
        {
            _fileMember = "";
            if (reader.TokenType == JsonTokenType.Null)
            {
                // A file left out as null would fail much later, when the library sorts the files by height.
                throw new JsonException($"{Where()}: a video's file is null (byte {Position(ref reader)}).");
            }

            _files.Add(ReadFile(ref reader));
        }

        _fileIndex = -1;
        return SharedValues.Files([.. _files]);
    }

    private LibraryManifest.VideoFile ReadFile(ref Utf8JsonReader reader)
    {
        Expect(ref reader, JsonTokenType.StartObject, "an object");
        var d = DefaultFile;
        string quality = d.Quality, type = d.Type;
        string? path = d.Path;
        int width = d.Width, height = d.Height;
        double fps = d.Fps;
        while (NextMember(ref reader))
        {
            if (FileMember(ref reader, "quality"u8, "quality"))
            {
                quality = ReadSharedText(ref reader)!;
            }
            else if (FileMember(ref reader, "width"u8, "width"))
            {
                width = ReadInt(ref reader);
            }
            else if (FileMember(ref reader, "height"u8, "height"))
            {
                height = ReadInt(ref reader);
            }
            else if (FileMember(ref reader, "fps"u8, "fps"))
            {
                fps = ReadDouble(ref reader);
            }
            else if (FileMember(ref reader, "path"u8, "path"))
            {
                path = ReadSharedText(ref reader);
            }
            else if (FileMember(ref reader, "type"u8, "type"))
            {
                type = ReadSharedText(ref reader)!;
            }
            else
            {
                reader.TrySkip();
            }
        }

        _fileMember = "";
        return new LibraryManifest.VideoFile { Quality = quality, Width = width, Height = height, Fps = fps, Path = path, Type = type };
    }

    private LibraryManifest.SpatialInfo ReadSpatial(ref Utf8JsonReader reader)
    {
        Expect(ref reader, JsonTokenType.StartObject, "an object");
        string projection = DefaultSpatial.Projection, stereo = DefaultSpatial.StereoFormat;
        string member = _member;
        while (NextMember(ref reader))
        {
            if (Member(ref reader, "projection"u8, "spatial.projection"))
            {
                projection = ReadString(ref reader)!;
            }
            else if (Member(ref reader, "stereo_format"u8, "spatial.stereo_format"))
            {
                stereo = ReadString(ref reader)!;
            }
            else
            {
                reader.TrySkip();
            }
        }

        _member = member;
        return new LibraryManifest.SpatialInfo { Projection = projection, StereoFormat = stereo };
    }

    // Moves to the next member's name within an object whose text the block holds; false at its end.
    private static bool NextMember(ref Utf8JsonReader reader)
    {
        reader.Read();
        return reader.TokenType == JsonTokenType.PropertyName;
    }

    // Whether the reader is on the member `name`; if so it moves to its value.
    private bool Member(ref Utf8JsonReader reader, ReadOnlySpan<byte> name, string shown)
    {
        if (!reader.ValueTextEquals(name))
        {
            return false;
        }

        _member = shown;
        reader.Read();
        return true;
    }

    // The same within a video's file.
    private bool FileMember(ref Utf8JsonReader reader, ReadOnlySpan<byte> name, string shown)
    {
        string member = _member;
        if (!Member(ref reader, name, shown))
        {
            return false;
        }

        (_member, _fileMember) = (member, shown);
        return true;
    }

    private int ReadInt(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int value) ? value : throw Refused(ref reader, "a whole number of 32 bits");

    private double ReadDouble(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out double value) ? value : throw Refused(ref reader, "a number");

    private DateTimeOffset ReadTime(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.String && reader.TryGetDateTimeOffset(out var value) ? value : throw Refused(ref reader, "an ISO 8601 time");

    private string? ReadString(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Expect(ref reader, JsonTokenType.String, "a text");
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException($"{Where()}: the text is not valid UTF-8 (byte {Position(ref reader)}).", e);
        }
    }

    // A text many videos repeat, as its shared copy (short ones only: longer ones are seldom repeated).
    private string? ReadSharedText(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        Expect(ref reader, JsonTokenType.String, "a text");

        // An escaped or unescaped value never has more characters than bytes.
        var length = reader.HasValueSequence ? reader.ValueSequence.Length : reader.ValueSpan.Length;
        if (length > SharedValues.MaxLength)
        {
            return ReadString(ref reader);
        }

        Span<char> buffer = stackalloc char[SharedValues.MaxLength];
        int written;
        try
        {
            written = reader.CopyString(buffer);
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException($"{Where()}: the text is not valid UTF-8 (byte {Position(ref reader)}).", e);
        }

        return SharedValues.Text(buffer[..written]);
    }

    private void Expect(ref Utf8JsonReader reader, JsonTokenType token, string expected)
    {
        if (reader.TokenType != token)
        {
            throw Refused(ref reader, expected);
        }
    }

    private JsonException Refused(ref Utf8JsonReader reader, string expected) =>
        new($"{Where()}: expected {expected}, not {Describe(reader.TokenType)} (byte {Position(ref reader)}).");

    private long Position(ref Utf8JsonReader reader) => _blockStart + reader.TokenStartIndex;

    private string Where()
    {
        var where = new StringBuilder("$");
        if (_array.Length > 0)
        {
            where.Append('.').Append(_array).Append('[').Append(_index).Append(']');
        }

        if (_member.Length > 0)
        {
            where.Append('.').Append(_member);
        }

        if (_fileIndex >= 0)
        {
            where.Append('[').Append(_fileIndex).Append(']');
            if (_fileMember.Length > 0)
            {
                where.Append('.').Append(_fileMember);
            }
        }

        return where.ToString();
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "a list",
        JsonTokenType.String => "a text",
        JsonTokenType.Number => "this number",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };
}
