using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Core;

/// <summary>
/// Back navigation: finds the view that is open now in a table of (view, parent view) pairs and
/// announces the parent view on the view channel. With the current-view variable as that channel's
/// target, the parent becomes the current view once the raise has finished.
/// </summary>
public sealed class BackButton : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private StringMatch[] m_BackViewMatches = [];
    private GameEventString m_ViewActiveEvent = null!;
    private StringVariable m_CurrentUIView = null!;

    // Optional: where a view that no match names goes back to (a list of a tag the library brought along).
    private StringVariable? m_OtherViewsBackTo;
#pragma warning restore CS0649

    /// <summary>Raises the view channel with the parent of the current view, taken from the first matching pair; without a match nothing is raised.</summary>
    public void RaiseBackView()
    {
        string? current = m_CurrentUIView.RuntimeValue;
        foreach (var match in m_BackViewMatches)
        {
            if (string.Equals(match.MatchString.RuntimeValue, current, StringComparison.Ordinal))
            {
                m_ViewActiveEvent.Raise(match.ReplaceString.RuntimeValue);
                return;
            }
        }

        if (m_OtherViewsBackTo is not null && !string.IsNullOrEmpty(current)) m_ViewActiveEvent.Raise(m_OtherViewsBackTo.RuntimeValue);
    }

    /// <summary>One (view, parent view) pair.</summary>
    public sealed class StringMatch
    {
        /// <summary>The view name.</summary>
        public StringVariable MatchString = null!;

        /// <summary>The view to go back to from it.</summary>
        public StringVariable ReplaceString = null!;
    }
}
