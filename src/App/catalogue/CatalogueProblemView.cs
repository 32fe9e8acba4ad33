using VideoLibrary.App.Core;
using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Catalogue;

/// <summary>
/// Shows what went wrong with the catalogue, in plain words, in a panel with a Retry button: the panel
/// is shown while the fetcher's problem text is set and no fetch is under way, and R retries as the button
/// does (while this component's view is open and input is allowed). One sits in the menu and one in the
/// list view, so an empty list never reads as an empty library when the service could not be reached.
/// </summary>
public sealed class CatalogueProblemView : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills them
    private StringVariable? m_ProblemText;
    private VimeoListPopulator? m_Fetcher;
    private SceneObject? m_Panel;
    private Text? m_Message;

    // Optional: while it is off (a view transition runs) R is ignored, as the pointer is.
    private BoolVariable? m_InputAllowed;

    // Run when a problem this view showed is gone because a fetch succeeded: what is on screen was built
    // from the failed fetch (the list view rebuilds its list here).
    private ResponseList m_Recovered = new();
#pragma warning restore CS0649

    private bool _hadProblem;

    /// <summary>Whether the panel is shown now.</summary>
    public bool IsShown => m_Panel is { ActiveSelf: true };

    /// <inheritdoc />
    protected override void Update()
    {
        string problem = m_ProblemText?.RuntimeValue ?? "";
        bool fetching = m_Fetcher is { IsFetching: true };
        bool show = problem.Length > 0 && !fetching;
        if (problem.Length > 0) _hadProblem = true;
        else if (_hadProblem && !fetching)
        {
            _hadProblem = false;
            m_Recovered.Invoke();
        }

        if (m_Message is not null && show && m_Message.Content != problem) m_Message.Content = problem;
        if (m_Panel is not null && m_Panel.ActiveSelf != show) m_Panel.SetActive(show);
        if (!show || m_InputAllowed is { RuntimeValue: false }) return;
        if (InputState.Of(Host).WasKeyPressed(Key.R)) m_Fetcher?.Retry();
    }
}
