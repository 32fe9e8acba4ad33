using VideoLibrary.App.Core;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Catalogue;

/// <summary>
/// Called when the video list may come back into view. With the QR reader closed it rebuilds the list
/// that was shown last and then announces its tag; with the reader open it raises the disable channels
/// instead (each with ""), and clears the reader flag.
/// </summary>
public sealed class VimeoListReenabler : Component
{
    // Editor-set.
    private VimeoListVisualizer? _VimeoListVisualizer = null;
    private GameEventString? _ListReenableEvent = null;
    private GameEventString?[] _ListDisableEvents = [];

    private bool _QRReaderIsActive;

    /// <summary>Whether the QR reader view is open, as last told.</summary>
    public bool QRReaderIsActive => _QRReaderIsActive;

    /// <summary>Tells whether the QR reader view is open.</summary>
    public void SetQRReaderStatus(bool status) => _QRReaderIsActive = status;

    /// <summary>Rebuilds the last list and announces it, or, with the QR reader open, raises the disable channels.</summary>
    public void DetermineVideoRenenable()
    {
        if (!_QRReaderIsActive)
        {
            string? tag = _VimeoListVisualizer?.LastListTag;
            _VimeoListVisualizer?.VisualizeVideosByTag(tag);
            _ListReenableEvent?.Raise(tag);
            return;
        }

        foreach (var channel in _ListDisableEvents) channel?.Raise("");
        _QRReaderIsActive = false;
    }
}
