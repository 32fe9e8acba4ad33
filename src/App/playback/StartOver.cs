using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Core;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Playback;

/// <summary>
/// "Start over" for a video that resumes where the user left it: <see cref="Prepare"/> (wired beside the
/// controller's own preparation) shows the button when the stored exit position makes the video resume
/// (past the start, short of the watched-to-the-end mark), and <see cref="Restart"/> (the button) seeks to
/// the start, pausing a playing stream for the seek as the keys do, and hides the button. A stop hides
/// it too (<see cref="Hide"/>).
/// </summary>
public sealed class StartOver : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills them
    private VideoList m_RuntimeVideoList = null!;
    private FloatVariable m_SeekPosition = null!;
    private SceneObject m_Button = null!;

    // Optional: pauses a playing stream for the seek, which the controller makes only while not playing.
    private ScrubPause? m_ScrubPause;
#pragma warning restore CS0649

    /// <summary>Shows the button when video <paramref name="id"/> resumes from a stored position.</summary>
    public void Prepare(int id)
    {
        float exit = m_RuntimeVideoList.GetVideoUserData(id)?.NormalizedExitTime ?? 0f;
        m_Button.SetActive(exit > 0f && exit < VimeoVCR.WatchedToTheEnd);
    }

    /// <summary>Plays the video from its start.</summary>
    public void Restart()
    {
        m_ScrubPause?.Nudge();
        // The controller seeks when the request differs from the one it applied last; 0 itself may be that one.
        m_SeekPosition.RuntimeValue = m_SeekPosition.RuntimeValue == 0f ? float.Epsilon : 0f;
        m_Button.SetActive(false);
    }

    /// <summary>Hides the button (the video stops).</summary>
    public void Hide() => m_Button.SetActive(false);
}
