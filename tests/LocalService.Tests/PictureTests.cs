/*
 * Checks the picture addresses that the service lists for a video and what it answers when they
 * are fetched. SizesAsync reads a video's sizes through the API, and tests pick one by its index,
 * so they rely on the order that the first test fixes. CutThumbnailAddress repeats the client's
 * plain text cutting, which works only while the overlay address keeps its exact shape. Pictures
 * are fetched with the anonymous client, so they must be served without a token.
 */
namespace VideoLibrary.LocalService.Tests;

public sealed class PictureTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    /// <summary>The app's own cut: after the last "src0=", up to the last "&amp;", then only %3A and %2F decoded.</summary>
    private static string CutThumbnailAddress(string link)
    {
        // The 5 is the length of "src0=". In "src0=A&src1=B" the last ampersand is the one before
        // src1, so the cut gives A; an ampersand within or after src1 would spoil it.
        var start = link.LastIndexOf("src0=", StringComparison.Ordinal) + 5;
        var end = link.LastIndexOf('&');
        return link[start..end].Replace("%3A", ":", StringComparison.Ordinal).Replace("%2F", "/", StringComparison.Ordinal);
    }

    private async Task<System.Text.Json.JsonElement[]> SizesAsync(int videoId)
    {
        // One ascending page of 100 reaches only ids 1001 to 1100; for another id Single throws.
        var body = await fixture.Running.GetJsonAsync($"/me/folders/{TestLibraries.MainFolder}/videos?fields=uri,pictures&per_page=100&page=1&sort=date&direction=asc");
        var video = body.GetProperty("data").EnumerateArray().Single(v => v.GetProperty("uri").GetString() == $"/videos/{videoId}");
        return video.GetProperty("pictures").GetProperty("sizes").EnumerateArray().ToArray();
    }

    [Fact]
    public async Task Pictures_Sizes_AreTheSevenStandardOnesSmallestFirst()
    {
        var sizes = await SizesAsync(1001);

        Assert.Equal(
            [(100, 75), (200, 150), (295, 166), (640, 360), (960, 540), (1280, 720), (1920, 1080)],
            sizes.Select(s => (s.GetProperty("width").GetInt32(), s.GetProperty("height").GetInt32())));
    }

    [Fact]
    public async Task PlayButtonLink_HasTheOverlayShapeWithEncodedAddresses()
    {
        // Index 3 is the 640x360 entry in the list of seven.
        var size = (await SizesAsync(1001))[3];
        var link = size.GetProperty("link").GetString()!;
        var overlay = size.GetProperty("link_with_play_button").GetString()!;

        Assert.Equal(fixture.Running.BaseAddress + "/pictures/1001_640x360.jpg", link);
        Assert.Equal(
            $"{fixture.Running.BaseAddress}/filter/overlay?src0={Uri.EscapeDataString(link)}&src1={Uri.EscapeDataString(fixture.Running.BaseAddress + "/pictures/play-button.png")}",
            overlay);
        // The upper-case escapes matter: the client's cut replaces exactly %3A and %2F and would
        // leave %3a as it is.
        Assert.Contains("src0=http%3A%2F%2F127.0.0.1%3A", overlay, StringComparison.Ordinal);
    }

    [Fact]
    public async Task CutThumbnailAddress_OfSize3_IsThePlainLinkAndServesAJpeg()
    {
        var size = (await SizesAsync(1042))[3];
        var address = CutThumbnailAddress(size.GetProperty("link_with_play_button").GetString()!);

        Assert.Equal(size.GetProperty("link").GetString(), address);
        // A percent sign left over would mean that the address holds some other escaped character,
        // which the client would not decode.
        Assert.DoesNotContain('%', address);
        using var response = await fixture.Running.Anonymous.GetAsync(address);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("image/jpeg", response.Content.Headers.ContentType?.MediaType);
        // A JPEG begins with the bytes FF D8.
        Assert.Equal([0xFF, 0xD8], bytes[..2]);
    }

    [Fact]
    public async Task OverlayAddress_ServesTheSourcePicture()
    {
        var size = (await SizesAsync(1001))[0];

        using var response = await fixture.Running.Anonymous.GetAsync(size.GetProperty("link_with_play_button").GetString());
        var bytes = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("image/jpeg", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal([0xFF, 0xD8], bytes[..2]);
    }

    [Fact]
    public async Task PlayButton_IsAPng()
    {
        using var response = await fixture.Running.Anonymous.GetAsync("/pictures/play-button.png");
        var bytes = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
    }

    /// <summary>
    /// The cases are a size not on offer, an unknown video, a wrong extension, a name without a
    /// size, a source on another host and a missing source.
    /// </summary>
    [Theory]
    [InlineData("/pictures/1001_641x360.jpg")]
    [InlineData("/pictures/999_640x360.jpg")]
    [InlineData("/pictures/1001_640x360.png")]
    [InlineData("/pictures/1001.jpg")]
    [InlineData("/filter/overlay?src0=http%3A%2F%2Fexample.invalid%2Fsecret&src1=x")]
    [InlineData("/filter/overlay?src1=x")]
    public async Task Picture_UnknownOrForeign_Answers404(string path)
    {
        using var response = await fixture.Running.Anonymous.GetAsync(path);

        Assert.Equal(404, (int)response.StatusCode);
    }
}
