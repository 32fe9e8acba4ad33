/*
 * Checks AnswerBody.ReadAsync against the HTTP stack by giving both the same bytes and headers.
 * Content builds each body, either as a byte array with a known length or over a ForwardOnlyStream
 * with none, and several tests go through both forms because a reader can size its buffer only
 * when the length is known. The expected text comes from ReadAsStringAsync, not from a literal.
 * The other tests cover bodies that must fail: one byte over the limit, cut off midway, or naming
 * an unknown character set.
 */
using System.Net.Http.Headers;
using System.Text;
using VideoLibrary.App.Platform;

namespace VideoLibrary.App.Tests.Catalogue;

/// <summary>The service client's body reading against the HTTP stack's own: the same text for the same bytes and headers.</summary>
public sealed class AnswerBodyTests
{
    /// <summary>
    /// Each row is a label for the failure message, the raw bytes and the charset to declare, null
    /// for none. The last row is 20,000 items of 10 bytes, 19,999 commas and 2 brackets, 220,001
    /// bytes in all, so a forward-only stream needs 32 reads of at most 7000 bytes to give it.
    /// </summary>
    public static TheoryData<string, byte[], string?> Bodies => new()
    {
        { "plain UTF-8", Encoding.UTF8.GetBytes("{\"name\":\"Café ☕\"}"), null },
        { "UTF-8 with its mark", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"a\":1}")], null },
        { "UTF-8 named, with its mark", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"a\":1}")], "utf-8" },
        { "UTF-8 named in quotes", Encoding.UTF8.GetBytes("{\"a\":\"é\"}"), "\"utf-8\"" },
        { "UTF-16 by its mark", [.. Encoding.Unicode.Preamble, .. Encoding.Unicode.GetBytes("{\"a\":\"é\"}")], null },
        { "UTF-16 big-endian by its mark", [.. Encoding.BigEndianUnicode.Preamble, .. Encoding.BigEndianUnicode.GetBytes("{}")], null },
        { "UTF-32 by its mark", [.. Encoding.UTF32.Preamble, .. Encoding.UTF32.GetBytes("[1]")], null },
        { "Latin-1 named", Encoding.Latin1.GetBytes("{\"a\":\"é\"}"), "iso-8859-1" },
        { "bytes that are not UTF-8", [0x7B, 0x22, 0x61, 0x22, 0x3A, 0x22, 0xC3, 0x28, 0xFF, 0x22, 0x7D], null },
        { "empty", [], null },
        { "bigger than the first buffer", Encoding.UTF8.GetBytes("[" + string.Join(',', Enumerable.Repeat("\"\u00e9\u00e9\u00e9\u00e9\"", 20_000)) + "]"), null },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task ReadAsync_AnyBody_TextAsTheHttpStackReadsIt(string what, byte[] bytes, string? charset)
    {
        // Content is called anew for every read, since a forward-only stream can be read only
        // once.
        string expected = await Content(bytes, charset, declareLength: true).ReadAsStringAsync();

        foreach (bool declareLength in (bool[])[true, false])
        {
            using var body = await AnswerBody.ReadAsync(Content(bytes, charset, declareLength), HttpTransport.MaxResponseBytes, CancellationToken.None);

            Assert.True(expected == body.Text, what);
            // GetString keeps a byte order mark as a character while the expected text has none,
            // so this also fails if Utf8 still starts with the mark.
            if (body.IsUtf8) Assert.Equal(expected, Encoding.UTF8.GetString(body.Utf8));
        }
    }

    [Theory]
    [InlineData(1000, true)]
    [InlineData(1001, false)]
    public async Task ReadAsync_LongerThanTheLimit_FailsAsTheHttpStackDoes(int length, bool fits)
    {
        // One byte per character, so the length in bytes is also the length of the text checked
        // below.
        var bytes = Enumerable.Repeat((byte)'7', length).ToArray();

        foreach (bool declareLength in (bool[])[true, false])
        {
            // Not awaited here, so that one call serves both branches: the first takes its result,
            // the second its exception.
            var read = AnswerBody.ReadAsync(Content(bytes, null, declareLength), 1000, CancellationToken.None);
            if (fits)
            {
                using var body = await read;
                Assert.Equal(length, body.Text.Length);
            }
            else
            {
                var failure = await Assert.ThrowsAsync<HttpRequestException>(() => read);
                // The limit must appear in the message as it does in the HTTP stack's own.
                Assert.Contains("maximum buffer size: 1000", failure.Message, StringComparison.Ordinal);
            }
        }
    }

    /// <summary>
    /// The stream gives its 9 bytes in the first read and throws an IOException in the next; the
    /// caller must see that as an HttpRequestException.
    /// </summary>
    [Fact]
    public async Task ReadAsync_BodyCutOff_FailsAsAnHttpError() =>
        await Assert.ThrowsAsync<HttpRequestException>(() => AnswerBody.ReadAsync(new StreamContent(new ForwardOnlyStream("{\"data\":["u8.ToArray(), cutOff: true)), 1000, CancellationToken.None));

    [Fact]
    public async Task ReadAsync_UnknownCharacterSet_FailsAsTheHttpStackDoes()
    {
        var bytes = Encoding.UTF8.GetBytes("{}");
        // Pins down what the HTTP stack itself throws, so the next assertion compares with real
        // behaviour.
        await Assert.ThrowsAsync<InvalidOperationException>(() => Content(bytes, "no-such-set", true).ReadAsStringAsync());

        await Assert.ThrowsAsync<InvalidOperationException>(() => AnswerBody.ReadAsync(Content(bytes, "no-such-set", true), 1000, CancellationToken.None));
    }

    private static HttpContent Content(byte[] bytes, string? charset, bool declareLength)
    {
        // A stream that cannot seek has no length to declare, as a chunked answer has none.
        HttpContent content = declareLength ? new ByteArrayContent(bytes) : new StreamContent(new ForwardOnlyStream(bytes, cutOff: false));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        // Set as given, quotes included, so the quoted row reaches the reader with its quotes
        // still on.
        if (charset is not null) content.Headers.ContentType.CharSet = charset;
        return content;
    }

    // Gives its bytes a few at a time; cut off, it then fails as a connection closed mid-body does.
    private sealed class ForwardOnlyStream(byte[] bytes, bool cutOff) : Stream
    {
        private int _position;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        /// <summary>
        /// StreamContent asks for a length only when the stream can seek, so this is not reached
        /// and no Content-Length is declared.
        /// </summary>
        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // Tested before the copy, so the failure comes only after all bytes were handed out;
            // without cutOff the same position gives 0, the normal end.
            if (_position == bytes.Length && cutOff) throw new IOException("the connection was closed");
            // At most 7000 bytes a call, however large the buffer, so a reader that takes one read
            // for the whole body fails on the big row.
            int n = Math.Min(Math.Min(count, 7000), bytes.Length - _position);
            bytes.AsSpan(_position, n).CopyTo(buffer.AsSpan(offset));
            _position += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
