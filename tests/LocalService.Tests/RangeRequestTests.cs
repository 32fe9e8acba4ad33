/*
 * Checks how media files answer whole, partial and HEAD requests, the behaviour a player needs for
 * seeking. Most tests first load the complete file with WholeFileAsync and use it as the reference
 * for the bytes or the length of a second request. All go through the anonymous client, so media
 * must be served without a token.
 */
using System.Net.Http.Headers;

namespace VideoLibrary.LocalService.Tests;

public sealed class RangeRequestTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// GetByteArrayAsync throws on an error status, so a missing file stops the test here and not
    /// in a later comparison.
    /// </summary>
    private async Task<byte[]> WholeFileAsync(string path) => await fixture.Running.Anonymous.GetByteArrayAsync(path);

    /// <summary>
    /// Both ends of an HTTP range are inclusive: 0 to 99 is 100 bytes, and 7 to 7 is a single byte.
    /// </summary>
    [Theory]
    [InlineData(0L, 99L)]
    [InlineData(100L, 1099L)]
    [InlineData(7L, 7L)]
    public async Task Mp4_ByteRange_Answers206WithThoseBytes(long from, long to)
    {
        var whole = await WholeFileAsync("/media/1001/720p.mp4");
        using var request = new HttpRequestMessage(HttpMethod.Get, "/media/1001/720p.mp4");
        request.Headers.Range = new RangeHeaderValue(from, to);

        using var response = await fixture.Running.Anonymous.SendAsync(request);
        var bytes = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(206, (int)response.StatusCode);
        Assert.Equal($"bytes {from}-{to}/{whole.Length}", response.Content.Headers.ContentRange?.ToString());
        // A C# range excludes its end, hence the added 1: 100 to 1099 becomes 100..1100, which is
        // 1000 bytes.
        Assert.Equal(whole[(int)from..(int)(to + 1)], bytes);
    }

    [Theory]
    [InlineData("items=0-1")]
    [InlineData("lines=0-10")]
    [InlineData("pages")]
    public async Task Mp4_RangeInAnotherUnit_IsIgnoredAndTheWholeFileAnswered(string range)
    {
        var whole = await WholeFileAsync("/media/1001/720p.mp4");
        using var request = new HttpRequestMessage(HttpMethod.Get, "/media/1001/720p.mp4");
        // "pages" is not a well-formed range, so it is added without validation; the assertion
        // makes sure that the header really goes out.
        Assert.True(request.Headers.TryAddWithoutValidation("Range", range));

        using var response = await fixture.Running.Anonymous.SendAsync(request);

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Null(response.Content.Headers.ContentRange);
        Assert.Equal(whole, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Mp4_SuffixRange_AnswersTheLastBytes()
    {
        var whole = await WholeFileAsync("/media/1001/360p.mp4");
        using var request = new HttpRequestMessage(HttpMethod.Get, "/media/1001/360p.mp4");
        // With no start, the header reads "bytes=-16" and asks for the last 16 bytes.
        request.Headers.Range = new RangeHeaderValue(null, 16);

        using var response = await fixture.Running.Anonymous.SendAsync(request);

        Assert.Equal(206, (int)response.StatusCode);
        Assert.Equal(whole[^16..], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Mp4_WholeFile_Answers200AndOffersRanges()
    {
        using var response = await fixture.Running.Anonymous.GetAsync("/media/1001/1080p.mp4");

        Assert.Equal(200, (int)response.StatusCode);
        // This header tells a client that it may ask for parts of the file.
        Assert.Contains("bytes", response.Headers.AcceptRanges);
        Assert.Equal("video/mp4", response.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task Mp4_HeadRequest_AnswersTheLengthWithoutBody()
    {
        var whole = await WholeFileAsync("/media/1001/720p.mp4");
        using var request = new HttpRequestMessage(HttpMethod.Head, "/media/1001/720p.mp4");

        using var response = await fixture.Running.Anonymous.SendAsync(request);

        Assert.Equal(200, (int)response.StatusCode);
        // A HEAD answer has to state the length that a GET would deliver, though it sends no body.
        Assert.Equal(whole.Length, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Mp4_RangeBeyondTheEnd_Answers416()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/media/1001/720p.mp4");
        // With no end the range runs from this offset onwards; the sample must stay shorter than
        // 10,000,000 bytes for the 416 to hold.
        request.Headers.Range = new RangeHeaderValue(10_000_000, null);

        using var response = await fixture.Running.Anonymous.SendAsync(request);

        Assert.Equal(416, (int)response.StatusCode);
    }

    /// <summary>
    /// A rendition that the video lacks, an unknown video and streaming files that are not there
    /// all give a plain 404.
    /// </summary>
    [Theory]
    [InlineData("/media/1001/480p.mp4")]
    [InlineData("/media/999999/720p.mp4")]
    [InlineData("/media/1001/dash/other.mpd")]
    [InlineData("/media/1001/hls/0/index.m3u8")]
    public async Task Media_Unknown_Answers404(string path)
    {
        using var response = await fixture.Running.Anonymous.GetAsync(path);

        Assert.Equal(404, (int)response.StatusCode);
    }
}
