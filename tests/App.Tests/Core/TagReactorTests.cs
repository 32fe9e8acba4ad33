/*
 * Checks how a tag reactor turns a string into true or false verdicts. Each test builds a reactor
 * on the headless host with accepted or rejected tags, calls one of its two checks and compares
 * the verdicts its event raised with the expected list. The two checks differ when nothing
 * matches: IsTagValid stays silent, while IsTagInvalid still reports.
 */
using VideoLibrary.App.Core;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.Engine.Assets;

namespace VideoLibrary.App.Tests.Core;

public sealed class TagReactorTests : IDisposable
{
    private readonly CoreTestHost _t = new();
    private readonly List<bool> _verdicts = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Matching is exact: "b" does not match "B", and null and the empty string are different tags.
    /// A tag listed twice still raises one verdict, so the search ends at the first match.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A", "B" }, "B", new[] { true })]
    [InlineData(new[] { "A", "B" }, "A", new[] { true })]
    [InlineData(new[] { "A", "A" }, "A", new[] { true })]
    [InlineData(new[] { "A", "B" }, "C", new bool[0])]
    [InlineData(new[] { "A", "B" }, "b", new bool[0])]
    [InlineData(new[] { "A", null }, null, new[] { true })]
    [InlineData(new[] { "A", null }, "", new bool[0])]
    [InlineData(new[] { "A", "" }, null, new bool[0])]
    [InlineData(new string[0], "A", new bool[0])]
    public void IsTagValid_Tag_TrueOnceWhenAcceptedOtherwiseNothing(string?[] validTags, string? tag, bool[] expected)
    {
        var reactor = Reactor(validTags, []);

        reactor.IsTagValid(tag);

        Assert.Equal(expected, _verdicts);
    }

    /// <summary>
    /// One verdict comes out for every row: false for a listed tag, true otherwise, even when the
    /// list is empty.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "A", false)]
    [InlineData(new[] { "A" }, "A", false)]
    [InlineData(new[] { "A" }, "B", true)]
    [InlineData(new[] { "A" }, "a", true)]
    [InlineData(new[] { "A", "B" }, "A", false)]
    [InlineData(new[] { "A", "B" }, "B", false)]
    [InlineData(new[] { "A", "B" }, "C", true)]
    [InlineData(new[] { null, "B" }, null, false)]
    [InlineData(new[] { null, "B" }, "", true)]
    public void IsTagInvalid_Tag_ExactlyOneVerdictFalseOnlyForARejectedTag(string?[] invalidTags, string? tag, bool expected)
    {
        var reactor = Reactor([], invalidTags);

        reactor.IsTagInvalid(tag);

        Assert.Equal([expected], _verdicts);
    }

    /// <summary>
    /// The lists and the listener are set in the configure callback, so the verdicts land in the
    /// list that the test reads.
    /// </summary>
    private TagReactor Reactor(string?[] valid, string?[] invalid) =>
        _t.Component<TagReactor>("Reactor", r =>
        {
            Authoring.Set(r, "m_ValidTags", valid.Select(Tag).ToArray());
            Authoring.Set(r, "m_InvalidTags", invalid.Select(Tag).ToArray());
            ((ResponseList<bool>)Authoring.Get(r, "m_Event")!).AddListener(_verdicts.Add);
        });

    private StringVariable Tag(string? value) => _t.Asset<StringVariable>($"Tag {value}", ("InitialValue", value));
}
