/*
 * Checks how JsonTree reads a parsed document by key and index. Most tests parse the same Page
 * through Root and walk it with indexers. The rule behind them is that a missing key, an index out
 * of range or a value of the wrong kind gives the empty node and no exception, so long paths can
 * be read without checks between the steps.
 */
using VideoLibrary.App.Platform;

namespace VideoLibrary.App.Tests.Catalogue;

public sealed class JsonTreeTests
{
    private const string Page = """
        {"total":2,"data":[
          {"uri":"/videos/7","name":"Caf\u00e9 \"one\"","duration":61,"tags":[{"name":"a"},{"name":"b"}],"live":true,"none":null,
           "pictures":{"sizes":[{"w":1},{"w":2},{"w":3},{"link_with_play_button":"x?src0=y&z"}]}},
          {"uri":"/videos/6","duration":"61"}
        ]}
        """;

    [Theory]
    [InlineData("data", -1, "", 2)]
    [InlineData("missing", -1, "", 0)]
    [InlineData("total", -1, "", 0)]
    [InlineData("data", 0, "tags", 2)]
    [InlineData("data", 0, "pictures", 1)]
    [InlineData("data", 1, "tags", 0)]
    [InlineData("data", 5, "tags", 0)]
    [InlineData("data", -3, "tags", 0)]
    public void Count_Paths_ArrayLengthObjectMembersElseZero(string key, int index, string inner, int count)
    {
        var node = Root()[key];
        // A row with -1 and no inner key counts the node itself. The row with -3 does go through
        // the indexer, to test a negative index.
        if (index != -1 || inner.Length > 0) node = node[index][inner];

        Assert.Equal(count, node.Count);
    }

    /// <summary>
    /// Value is the decoded content, ToString the JSON as written: the name keeps its escapes in
    /// the text, and 61 and "61" differ only there. A null and a missing key share an empty Value
    /// but not the text.
    /// </summary>
    [Theory]
    [InlineData(0, "uri", "/videos/7", "\"/videos/7\"")]
    [InlineData(0, "name", "Café \"one\"", "\"Caf\\u00e9 \\\"one\\\"\"")]
    [InlineData(0, "duration", "61", "61")]
    [InlineData(1, "duration", "61", "\"61\"")]
    [InlineData(0, "live", "true", "true")]
    [InlineData(0, "none", "", "null")]
    [InlineData(0, "absent", "", "")]
    [InlineData(2, "uri", "", "")]
    public void ValueAndText_Nodes_StringsUnquotedNumbersAsWritten(int index, string key, string value, string text)
    {
        var node = Root()["data"][index][key];

        Assert.Equal(value, node.Value);
        Assert.Equal(text, node.ToString());
    }

    [Fact]
    public void Indexers_DeepMissingPath_ReadAsTheEmptyNode()
    {
        var root = Root();

        var link = root["data"][0]["pictures"]["sizes"][3]["link_with_play_button"];
        var missing = root["data"][1]["pictures"]["sizes"][3]["link_with_play_button"];
        // total is a number, so every step after it stays on the empty node.
        var wrongKind = root["total"]["data"][0]["name"];

        Assert.Equal("x?src0=y&z", link.Value);
        Assert.False(missing.Exists);
        Assert.Equal("", missing.Value);
        Assert.False(wrongKind.Exists);
        // A string key doesn't index an array, even when it looks like a number.
        Assert.False(root["data"]["0"].Exists);
        // The default value must act as the empty node too.
        Assert.False(default(JsonTree)["data"].Exists);
    }

    [Theory]
    [InlineData("")]
    [InlineData("<html>busy</html>")]
    [InlineData("{\"data\":[1,2")]
    [InlineData("{} {}")]
    public void TryParse_NotOneJsonDocument_FalseAndTheEmptyNode(string text)
    {
        // Truncated input and a second document after the first count as failures, and the out
        // value must still be usable.
        Assert.False(JsonTree.TryParse(text, out var root));
        Assert.False(root.Exists);
        Assert.Equal(0, root["data"].Count);
    }

    private static JsonTree Root()
    {
        Assert.True(JsonTree.TryParse(Page, out var root));
        return root;
    }
}
