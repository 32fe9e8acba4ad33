/*
 * Checks ServiceVideoPage.TryRead by reading the same text a second way and using that as the
 * expected answer. ReadWithTree parses a body into a JsonTree and builds entries from it, then
 * Describe turns the entries of both readings into text that is compared one by one. A body added
 * to Bodies therefore needs no expected value, but it must be valid JSON, because both readers
 * have to accept it. Separate tests cover text that is refused, a name that can't be decoded, and
 * the order of a long page.
 */
using System.Globalization;
using System.Text.Json;
using VideoLibrary.App.Platform;

namespace VideoLibrary.App.Tests.Catalogue;

/// <summary>
/// The page reader against the tree: for every body, the page must hold exactly what walking a
/// <see cref="JsonTree"/> of the same text gives (the way the fetcher read pages before).
/// </summary>
public sealed class ServiceVideoPageTests
{
    /// <summary>
    /// The link stands in the fourth element because the tree reading takes index 3; the three
    /// before it just fill the places.
    /// </summary>
    private const string Sizes = """[{"w":1},{"w":2},{"w":3},{"link_with_play_button":"x?src0=http%3A%2F%2Fh%2Fp.jpg&z"}]""";

    public static TheoryData<string, string> Bodies => new()
    {
        { "a full element", "{\"total\":1,\"data\":[{\"uri\":\"/videos/7\",\"name\":\"Caf\\u00e9 \\\"one\\\" \\/\",\"created_time\":\"2024-03-01T10:00:00+00:00\",\"duration\":61,\"tags\":[{\"name\":\"a\"},{\"name\":\"b\",\"tag\":\"b\"}],\"pictures\":{\"uri\":\"/p\",\"sizes\":" + Sizes + "}}]}" },
        { "no data", """{"total":0,"paging":{"next":null}}""" },
        { "data not an array", """{"data":{"uri":"/videos/1"}}""" },
        { "an array at the root", """[{"data":[{"uri":"/videos/1"}]}]""" },
        { "a string at the root", "\"data\"" },
        { "elements that are not objects", """{"data":[3,null,"x",[1,{"uri":"/videos/2"}],{"uri":"/videos/5"}]}""" },
        { "keys given twice", "{\"data\":[{\"uri\":\"/videos/1\"}],\"data\":[{\"uri\":\"/videos/2\",\"uri\":\"/videos/3\",\"pictures\":{\"sizes\":" + Sizes + "},\"pictures\":{\"sizes\":[1,2,3]},\"tags\":[{\"name\":\"a\",\"name\":\"b\"}]}]}" },
        { "data twice, the last not an array", """{"data":[{"uri":"/videos/1"}],"data":null}""" },
        { "durations", """{"data":[{"duration":12},{"duration":-3},{"duration":12.5},{"duration":"12"},{"duration":1e3},{"duration":null},{"duration":true},{"duration":99999999999},{"duration":{"s":1}}]}""" },
        { "tags of every kind", """{"data":[{"tags":null},{"tags":{"name":"a"}},{"tags":[1,null,{"name":7},{"name":null},{"name":{"x" : [1, 2]}},{"nam":"a"},[{"name":"c"}]]}]}""" },
        { "picture links that stop short", """{"data":[{"pictures":null},{"pictures":{"sizes":{}}},{"pictures":{"sizes":[1,2,3]}},{"pictures":{"sizes":[1,2,3,4]}},{"pictures":{"sizes":[1,2,3,{"link_with_play_button":5}]}},{"pictures":[{"sizes":[1,2,3,{"link_with_play_button":"a"}]}]}]}""" },
        { "names and uris of other kinds", """{"data":[{"name":{ "a" : [ 1 , "b" ] },"uri":42},{"name":[],"uri":null},{"name":false,"uri":"/videos/x7"},{"uri":"/videos/2147483648"},{"uri":"videos/-5"},{"uri":"7"}]}""" },
        { "uris near the usual form", """{"data":[{"uri":"/videos/7"},{"uri":"/videos/007"},{"uri":"/videos/+7"},{"uri":"/videos/7/"},{"uri":"/users/1/videos/7"},{"uri":"/videos/ 7"},{"uri":"/videos/0"},{"uri":"/videos/2147483647"},{"uri":"/VIDEOS/7"},{"uri":"//videos/7"},{"uri":"/videos/7","uri":"/videos/8"},{"uri":"/videos/\u0037"}]}""" },
        { "created times", """{"data":[{"created_time":"2024-03-01T10:00:00+02:00"},{"created_time":"2024-03-01"},{"created_time":"soon"},{"created_time":1700000000},{"created_time":null}]}""" },
        { "deep members that are skipped", """{"meta":{"a":[[[{"b":[{"c":{}}]}]]]},"data":[{"x":{"data":[1],"uri":"/videos/9"},"uri":"/videos/8","files":[{"link":"l","uri":"/videos/9"}]}],"after":[{"data":[]}]}""" },
        { "white space everywhere", " \n{ \"data\" : [ { \"uri\" : \"/videos/4\" , \"duration\" : 4 } ] } \n" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void TryRead_AnyBody_ReadsWhatTheTreeReads(string what, string body)
    {
        var expected = ReadWithTree(body);

        Assert.True(ServiceVideoPage.TryRead(body, out var page), what);

        // Without this check, extra entries in the page would go unseen, since the loop runs over
        // the expected ones.
        Assert.Equal(expected.Count, page.Videos.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Equal(Describe(expected[i]), Describe(page.Videos[i]));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("{\"data\":[1,]}")]
    [InlineData("{\"data\":[]} {}")]
    [InlineData("{\"data\":[]} x")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("nul")]
    [InlineData("{'data':[]}")]
    public void TryRead_NotOneJsonDocument_False(string body)
    {
        // The tree has to refuse the text too, which keeps both readers agreed on what counts as
        // one JSON document.
        Assert.False(JsonTree.TryParse(body, out _));

        Assert.False(ServiceVideoPage.TryRead(body, out var page));
        // After a failed read the page is still an object with an empty list, so a caller can loop
        // over it without a null check.
        Assert.Empty(page.Videos);
    }

    [Fact]
    public void TryRead_NameThatIsNoValidText_FalseInsteadOfThrowing()
    {
        // The escape fits JSON's grammar, but a high surrogate with no low one after it can't be
        // decoded into valid text.
        Assert.False(ServiceVideoPage.TryRead("""{"data":[{"name":"\ud800"}]}""", out var page));
        Assert.Empty(page.Videos);
    }

    [Fact]
    public void TryRead_OneHundredVideos_KeepsTheirOrder()
    {
        // The ids run down from 1000 to 901, so sorting them upwards would break the comparison.
        var elements = Enumerable.Range(0, 100).Select(i => "{\"uri\":\"/videos/" + (1000 - i).ToString(CultureInfo.InvariantCulture) + "\"}");
        Assert.True(ServiceVideoPage.TryRead("{\"data\":[" + string.Join(',', elements) + "]}", out var page));

        Assert.Equal(Enumerable.Range(0, 100).Select(i => 1000 - i), page.Videos.Select(v => v.Video.id));
    }

    /// <summary>
    /// The "O" format keeps the fraction of a second and the kind of the date, so dates that differ
    /// in either give different text.
    /// </summary>
    private static string Describe(ServiceVideoPage.Entry entry) =>
        string.Join(
            " | ",
            entry.Video.id.ToString(CultureInfo.InvariantCulture),
            entry.Video.uri,
            entry.Video.name,
            entry.Video.date.ToString("O", CultureInfo.InvariantCulture),
            entry.Video.duration.ToString(CultureInfo.InvariantCulture),
            entry.Duration.ToString(CultureInfo.InvariantCulture),
            "[" + string.Join(",", entry.Tags) + "]",
            entry.PictureLink);

    // How the fetcher read a page from the tree.
    private static List<ServiceVideoPage.Entry> ReadWithTree(string body)
    {
        Assert.True(JsonTree.TryParse(body, out var root));
        var entries = new List<ServiceVideoPage.Entry>();
        var data = root["data"];
        int count = data.Kind == JsonValueKind.Array ? data.Count : 0;
        for (int i = 0; i < count; i++)
        {
            var element = data[i];
            var tagNodes = element["tags"];
            // Each tag element keeps its slot, even when it is a number, null or a list: the seven
            // odd elements in Bodies give seven tags.
            var tags = new string[tagNodes.Kind == JsonValueKind.Array ? tagNodes.Count : 0];
            for (int j = 0; j < tags.Length; j++) tags[j] = tagNodes[j]["name"].Value;
            string link = element["pictures"]["sizes"][3]["link_with_play_button"].Value;
            // A fraction such as 12.5, or 99999999999, which is past the range of int, fails the
            // parse and counts as 0, while -3 is kept.
            int duration = int.TryParse(element["duration"].ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seconds) ? seconds : 0;
            entries.Add(new ServiceVideoPage.Entry(ServiceApiClient.BuildVideo(element), tags, link, duration));
        }

        return entries;
    }
}
