using System.Globalization;
using VideoLibrary.App.Core;
using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Qr;

/// <summary>
/// Reads the decoder's texts: a text with the service's link marker followed by a video number switches
/// the reader toggle off (without notifying it), stops the decoder and the camera, and raises the
/// play-video channel with the number and then the video-show channel with "". Any other text changes
/// nothing but the optional "not a video link" list.
/// </summary>
public sealed class QRParser : Component
{
    /// <summary>The link marker used when none is authored: the service's domain and a slash.</summary>
    public const string DefaultLinkMarker = "vimeo.com/";

#pragma warning disable CS0649 // editor-set: the authored-data loader fills them
    private GameEventString? _OnVideoShowEvent;
    private GameEventInt? _OnPlayVideoEvent;
    private Toggle? _QRReaderToggle;

    // The text a video link carries before the number.
    private string m_LinkMarker = DefaultLinkMarker;

    // Optional: run for a text that is no video link (the scanner shows a short note; scanning goes on).
    private ResponseList m_OnNotVideoLink = new();
#pragma warning restore CS0649

    private QRDecoder? _QRDecoder;

    /// <summary>The link marker in use.</summary>
    public string LinkMarker => m_LinkMarker;

    /// <summary>Run for a text that is no video link.</summary>
    public ResponseList OnNotVideoLink => m_OnNotVideoLink;

    /// <summary>
    /// The video number a text carries: the rest after the first <paramref name="marker"/> (case-sensitive),
    /// read as a 32-bit signed decimal with optional white space around it and one leading sign.
    /// </summary>
    /// <returns>False when the marker is missing (<paramref name="hasMarker"/> false) or the rest is no such number.</returns>
    public static bool TryReadVideoId(string text, string marker, out int id, out bool hasMarker)
    {
        id = 0;
        int at = string.IsNullOrEmpty(marker) ? -1 : text.IndexOf(marker, StringComparison.Ordinal);
        hasMarker = at >= 0;
        if (!hasMarker) return false;
        var rest = text.AsSpan(at + marker.Length);
        return int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out id);
    }

    /// <summary>Handles one delivered text (subscribed to the decoder on the first frame).</summary>
    public void QRScanComplete(string dataText)
    {
        if (!TryReadVideoId(dataText, m_LinkMarker, out int id, out bool hasMarker))
        {
            if (hasMarker) Log.Info($"the QR code's link has no video number after '{m_LinkMarker}': '{Shortened(dataText)}'");
            m_OnNotVideoLink.Invoke();
            return;
        }

        _QRReaderToggle?.SetIsOnWithoutNotify(false);
        _QRDecoder?.StopWork();
        _OnPlayVideoEvent?.Raise(id);
        _OnVideoShowEvent?.Raise("");
    }

    /// <inheritdoc />
    protected override void Awake() => _QRDecoder = GetComponent<QRDecoder>();

    /// <inheritdoc />
    protected override void Start()
    {
        if (_QRDecoder is not null) _QRDecoder.onQRScanComplete += QRScanComplete;
    }

    // A code can hold kilobytes; the log gets enough to recognise it.
    private static string Shortened(string text) => text.Length <= 120 ? text : string.Concat(text.AsSpan(0, 120), "…");
}
