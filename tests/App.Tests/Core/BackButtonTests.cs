/*
 * Checks how BackButton turns the current view into its parent view. The constructor wires a
 * string channel to a listener that collects announced names, and makes the current view variable
 * the channel's target. Back builds the button on that same channel and variable, so a raise both
 * announces the parent and moves the current view. Each test sets the runtime value before
 * raising, because the lookup starts from it.
 */
using VideoLibrary.App.Core;
using VideoLibrary.App.Tests.Core.Support;

namespace VideoLibrary.App.Tests.Core;

public sealed class BackButtonTests : IDisposable
{
    private readonly CoreTestHost _t = new();
    private readonly List<string?> _announced = new();
    private readonly StringVariable _currentView;
    private readonly GameEventString _viewChannel;

    public BackButtonTests()
    {
        _currentView = _t.Asset<StringVariable>("CurrentUIView");
        _viewChannel = _t.Asset<GameEventString>("ViewActive", ("m_TargetVariable", _currentView));
        _t.Component<GameEventListenerString>("ViewListener", l =>
        {
            l.Event = _viewChannel;
            l.Response.AddListener(_announced.Add);
        });
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The pair order matters: "A" is listed with parents B and C, and the first one wins. Matching
    /// is case-sensitive, so "a" finds nothing, and null matches only the pair authored with null,
    /// not the empty string.
    /// </summary>
    [Theory]
    [InlineData("A", "B")]
    [InlineData("C", "Home")]
    [InlineData("D", null)]
    [InlineData("a", null)]
    [InlineData(null, "Root")]
    [InlineData("", null)]
    public void RaiseBackView_CurrentView_AnnouncesFirstMatchingParentOrNothing(string? current, string? expectedParent)
    {
        var back = Back(("A", "B"), ("A", "C"), ("C", "Home"), (null, "Root"));
        _currentView.RuntimeValue = current;

        back.RaiseBackView();

        if (expectedParent is null)
        {
            Assert.Empty(_announced);
            Assert.Equal(current, _currentView.RuntimeValue);
        }
        else
        {
            Assert.Equal([expectedParent], _announced);
            Assert.Equal(expectedParent, _currentView.RuntimeValue);
        }
    }

    [Fact]
    public void RaiseBackView_Repeated_WalksUpTheViewChainThenStops()
    {
        var back = Back(("Player", "List"), ("List", "Home"));
        _currentView.RuntimeValue = "Player";

        // Player gives List, List gives Home, and the third raise finds no pair for Home, so it
        // announces nothing and leaves the view in place.
        for (int i = 0; i < 3; i++) back.RaiseBackView();

        Assert.Equal(["List", "Home"], _announced);
        Assert.Equal("Home", _currentView.RuntimeValue);
    }

    /// <summary>
    /// Pair order is kept in the array, which the first-match case relies on.
    /// </summary>
    private BackButton Back(params (string? View, string? Parent)[] pairs) =>
        _t.Component<BackButton>("Back", b =>
        {
            var matches = pairs.Select(p => new BackButton.StringMatch
            {
                MatchString = _t.Asset<StringVariable>($"View {p.View}", ("InitialValue", p.View)),
                ReplaceString = _t.Asset<StringVariable>($"Parent {p.Parent}", ("InitialValue", p.Parent)),
            }).ToArray();
            Authoring.Set(b, "m_BackViewMatches", matches);
            Authoring.Set(b, "m_ViewActiveEvent", _viewChannel);
            Authoring.Set(b, "m_CurrentUIView", _currentView);
        });
}
