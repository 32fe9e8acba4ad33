/*
 * Collects a body in memory through the buffer-writer methods, then sends it as a result.
 * JsonAnswer.Ok fills it with a Utf8JsonWriter first, and ExecuteAsync runs afterwards, when the
 * final length is known. The two phases share _buffer and _written, so an instance serves one
 * response.
 */
using System.Buffers;

namespace VideoLibrary.LocalService.Api;

/// <summary>
/// A 200 answer written into a buffer rented from the shared pool, sent with its length and handed
/// back to the pool once sent.
/// </summary>
internal sealed class PooledAnswer(string contentType) : IResult, IBufferWriter<byte>
{
    private const int FirstSize = 16 * 1024;

    private byte[] _buffer = ArrayPool<byte>.Shared.Rent(FirstSize);
    private int _written;

    public void Advance(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, _buffer.Length - _written);
        _written += count;
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return _buffer.AsMemory(_written);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Reserve(sizeHint);
        return _buffer.AsSpan(_written);
    }

    public async Task ExecuteAsync(HttpContext httpContext)
    {
        // The array leaves the field before the await, so the finally block alone hands it back,
        // even when the client aborts the write.
        var buffer = _buffer;
        _buffer = [];
        try
        {
            var response = httpContext.Response;
            response.StatusCode = StatusCodes.Status200OK;
            response.ContentType = contentType;
            response.ContentLength = _written;
            await response.Body.WriteAsync(buffer.AsMemory(0, _written), httpContext.RequestAborted).ConfigureAwait(false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private void Reserve(int sizeHint)
    {
        // Asks for at least one free byte, so callers never get an empty slice. With 16,000 of
        // 16,384 bytes written and a hint of 1,000, 17,000 are needed and 32,768 are requested.
        var needed = _written + Math.Max(sizeHint, 1);
        if (needed <= _buffer.Length)
        {
            return;
        }

        var larger = ArrayPool<byte>.Shared.Rent(Math.Max(needed, _buffer.Length * 2));
        _buffer.AsSpan(0, _written).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = larger;
    }
}
