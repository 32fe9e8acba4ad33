using System.Buffers;
using System.Text;

namespace VideoLibrary.App.Platform;

/// <summary>
/// The body of an answer, read into a buffer from the shared pool, and its text decoded the way
/// <see cref="HttpContent.ReadAsStringAsync()"/> decodes it (the character set the answer names,
/// else its byte-order mark, else UTF-8) when it is first asked for. A page of 100 videos is a few
/// hundred kilobytes: read this way it costs no copy of its bytes, a UTF-8 body can be read from its
/// bytes while the buffer is held, and its text is only made if someone reads it.
/// <see cref="Dispose"/> hands the buffer back; text not asked for before that is gone.
/// </summary>
internal sealed class AnswerBody : IDisposable
{
    private const int FirstSize = 16 * 1024;

    private byte[] _buffer;
    private readonly int _start;
    private readonly int _length;
    private readonly Encoding _encoding;
    private string? _text;
    private bool _disposed;

    private AnswerBody(byte[] buffer, int start, int length, Encoding encoding, bool isUtf8)
    {
        _buffer = buffer;
        _start = start;
        _length = length;
        _encoding = encoding;
        IsUtf8 = isUtf8;
    }

    /// <summary>
    /// The body as text, decoded at the first read and kept. Once the body is disposed only text
    /// already read is left; reading it for the first time then fails.
    /// </summary>
    public string Text
    {
        get
        {
            if (_text is not null) return _text;
            ObjectDisposedException.ThrowIf(_disposed, this);
            return _text = _encoding.GetString(_buffer, _start, _length);
        }
    }

    /// <summary>True once <see cref="Text"/> has been made.</summary>
    public bool HasText => _text is not null;

    /// <summary>True when the body was UTF-8, so <see cref="Utf8"/> holds the same text.</summary>
    public bool IsUtf8 { get; }

    /// <summary>The body's bytes after any byte-order mark; meaningful while the body is not disposed.</summary>
    public ReadOnlySpan<byte> Utf8 => _buffer.AsSpan(_start, _length);

    /// <summary>
    /// Reads the whole body of <paramref name="content"/>. A body longer than <paramref name="maxBytes"/>,
    /// or one cut off on the way, fails as the client's own buffering fails (<see cref="HttpRequestException"/>);
    /// a character set that is not known fails with <see cref="InvalidOperationException"/>.
    /// </summary>
    public static async Task<AnswerBody> ReadAsync(HttpContent content, int maxBytes, CancellationToken cancel)
    {
        long? declared = content.Headers.ContentLength;
        if (declared > maxBytes) throw TooLong(maxBytes);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(declared is long known ? (int)Math.Max(known, 1) : FirstSize);
        int length = 0;
        try
        {
            try
            {
                using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
                while (true)
                {
                    int capacity = Math.Min(buffer.Length, maxBytes);
                    if (length == capacity)
                    {
                        // Full to the limit: one more byte is one too many.
                        if (capacity == maxBytes)
                        {
                            if (await stream.ReadAsync(new byte[1], cancel).ConfigureAwait(false) > 0) throw TooLong(maxBytes);
                            break;
                        }

                        byte[] larger = ArrayPool<byte>.Shared.Rent((int)Math.Min((long)buffer.Length * 2, maxBytes));
                        buffer.AsSpan(0, length).CopyTo(larger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = larger;
                        capacity = Math.Min(buffer.Length, maxBytes);
                    }

                    int read = await stream.ReadAsync(buffer.AsMemory(length, capacity - length), cancel).ConfigureAwait(false);
                    if (read == 0) break;
                    length += read;
                }
            }
            catch (IOException ex)
            {
                // A body cut off on the way fails as the client's own buffering fails.
                throw new HttpRequestException("Error while copying content to a stream.", ex);
            }

            var (encoding, mark) = EncodingOf(content, buffer.AsSpan(0, length));
            bool isUtf8 = encoding.CodePage == Encoding.UTF8.CodePage && System.Text.Unicode.Utf8.IsValid(buffer.AsSpan(mark, length - mark));
            return new AnswerBody(buffer, mark, length - mark, encoding, isUtf8);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    /// <summary>Hands the buffer back to the pool.</summary>
    public void Dispose()
    {
        _disposed = true;
        var buffer = _buffer;
        _buffer = [];
        if (buffer.Length > 0) ArrayPool<byte>.Shared.Return(buffer);
    }

    private static HttpRequestException TooLong(int maxBytes) =>
        new($"Cannot write more bytes to the buffer than the configured maximum buffer size: {maxBytes}.");

    // The named character set (a BOM for it is skipped), else the encoding a BOM shows, else UTF-8.
    private static (Encoding Encoding, int Mark) EncodingOf(HttpContent content, ReadOnlySpan<byte> bytes)
    {
        string? charset = content.Headers.ContentType?.CharSet;
        if (charset is not null)
        {
            Encoding named;
            try
            {
                named = Encoding.GetEncoding(charset.Length > 2 && charset[0] == '"' && charset[^1] == '"' ? charset[1..^1] : charset);
            }
            catch (ArgumentException ex)
            {
                throw new InvalidOperationException("The character set provided in ContentType is invalid.", ex);
            }

            return (named, bytes.StartsWith(named.Preamble) ? named.Preamble.Length : 0);
        }

        foreach (var candidate in (ReadOnlySpan<Encoding>)[Encoding.UTF8, Encoding.UTF32, Encoding.Unicode, Encoding.BigEndianUnicode])
        {
            var preamble = candidate.Preamble;
            if (bytes.StartsWith(preamble)) return (candidate, preamble.Length);
        }

        return (Encoding.UTF8, 0);
    }
}
