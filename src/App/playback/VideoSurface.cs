using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Playback;

/// <summary>
/// Shows the native player's newest picture in the raw image on its own object: once per frame, when the
/// player's picture counter has moved, the picture is copied into one engine <see cref="Texture"/> (RGBA,
/// opaque), whose <see cref="Texture.Version"/> then tells the renderer to upload it. The image's rectangle
/// is fitted inside its parent's with the picture's aspect kept, so whatever the parent draws behind it
/// shows as bars (letterbox or pillarbox). Nothing is allocated per frame: the pixel buffer is made again
/// only when the picture size changes.
/// </summary>
public sealed class VideoSurface : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills them
    // Optional: the streaming player whose native player is shown; without one the host's registered player.
    private ServicePlayer? m_ServicePlayer;

    // Optional: the image to show the picture in; without one the raw image on this object.
    private RawImage? m_RawImage;

    // Fit the image inside its parent with the picture's aspect; off stretches it as authored.
    private bool m_KeepAspect = true;
#pragma warning restore CS0649

    private Texture? _texture;
    private byte[]? _pixels;
    private long _shownFrame = -1;
    private RectTransform? _rect;
    private Vector2 _fittedMin = new(float.NaN);
    private Vector2 _fittedMax = new(float.NaN);

    /// <summary>The texture the pictures are copied into; null until the first picture.</summary>
    public Texture? Texture => _texture;

    /// <summary>Pictures copied so far (one per frame at most, however many the player delivered).</summary>
    public long CopiedFrames { get; private set; }

    /// <summary>The player's frame counter at the last copy; -1 before the first.</summary>
    public long ShownFrame => _shownFrame;

    private INativeVideoPlayer? Player => m_ServicePlayer is not null ? m_ServicePlayer.NativePlayer : Host.Services.Get<INativeVideoPlayer>();

    /// <summary>
    /// Copies a picture into an RGBA buffer of <paramref name="width"/> × <paramref name="height"/>: rows of
    /// <paramref name="stride"/> bytes in <paramref name="source"/>, red and blue swapped for
    /// <see cref="NativeVideoPixelFormat.Bgra32"/>, and alpha set to opaque, because a decoder's fourth byte
    /// is padding that may well be 0 and would make the video invisible under alpha blending.
    /// </summary>
    public static void CopyPixels(ReadOnlySpan<byte> source, int width, int height, int stride, NativeVideoPixelFormat format, Span<byte> destination)
    {
        int rowBytes = width * 4;
        if (destination.Length < rowBytes * height) throw new ArgumentException("the destination is smaller than the picture", nameof(destination));
        for (int y = 0; y < height; y++)
        {
            var from = source.Slice(y * stride, rowBytes);
            var to = destination.Slice(y * rowBytes, rowBytes);
            if (format == NativeVideoPixelFormat.Bgra32) SwapRedBlueOpaque(from, to);
            else CopyOpaque(from, to);
        }
    }

    /// <summary>
    /// The anchors that fit a picture of <paramref name="pictureAspect"/> (width / height) centred inside a
    /// parent of <paramref name="parentSize"/>: full height with bars left and right for a picture narrower
    /// than the parent, full width with bars above and below otherwise.
    /// </summary>
    public static (Vector2 Min, Vector2 Max) FitAnchors(Vector2 parentSize, float pictureAspect)
    {
        if (parentSize.X <= 0 || parentSize.Y <= 0 || !(pictureAspect > 0) || float.IsInfinity(pictureAspect)) return (Vector2.Zero, Vector2.One);
        float parentAspect = parentSize.X / parentSize.Y;
        var size = pictureAspect < parentAspect ? new Vector2(pictureAspect / parentAspect, 1f) : new Vector2(1f, parentAspect / pictureAspect);
        var half = size * 0.5f;
        var centre = new Vector2(0.5f);
        return (centre - half, centre + half);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        m_RawImage ??= GetComponent<RawImage>();
        _rect = m_RawImage?.SceneObject.GetComponent<RectTransform>();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        // The player view shows its surface from a routine, after this frame's late ticks may have been
        // skipped for it: copying now keeps the previous video's last picture off the screen.
        Refresh();
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        // Late, so the picture is the newest one before this frame's layout pass and drawing.
        Refresh();
    }

    private void Refresh()
    {
        var player = Player;
        if (player is null || m_RawImage is null) return;
        var surface = player.Surface;
        long count = surface.FrameCount;
        if (count != _shownFrame && surface.TryAcquireFrame(out var frame))
        {
            try
            {
                Show(frame);
            }
            finally
            {
                surface.ReleaseFrame();
            }

            _shownFrame = count;
        }

        if (m_KeepAspect && _texture is not null && _texture.Height > 0) Fit(_texture.Width / (float)_texture.Height);
    }

    private static void SwapRedBlueOpaque(ReadOnlySpan<byte> from, Span<byte> to)
    {
        int i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            var order = Vector128.Create((byte)2, 1, 0, 3, 6, 5, 4, 7, 10, 9, 8, 11, 14, 13, 12, 15);
            var opaque = Vector128.Create(0xFF000000u).AsByte();
            ref byte source = ref MemoryMarshal.GetReference(from);
            ref byte destination = ref MemoryMarshal.GetReference(to);
            for (; i + 16 <= from.Length; i += 16)
            {
                var pixels = Vector128.LoadUnsafe(ref source, (nuint)i);
                (Vector128.Shuffle(pixels, order) | opaque).StoreUnsafe(ref destination, (nuint)i);
            }
        }

        for (; i < from.Length; i += 4)
        {
            to[i] = from[i + 2];
            to[i + 1] = from[i + 1];
            to[i + 2] = from[i];
            to[i + 3] = 0xFF;
        }
    }

    private static void CopyOpaque(ReadOnlySpan<byte> from, Span<byte> to)
    {
        from.CopyTo(to);
        var words = MemoryMarshal.Cast<byte, uint>(to);
        for (int i = 0; i < words.Length; i++) words[i] |= BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
    }

    private void Show(NativeVideoFrame frame)
    {
        int bytes = frame.Width * frame.Height * 4;
        bool resized = _texture is null || _texture.Width != frame.Width || _texture.Height != frame.Height;
        var pixels = resized || _pixels is null ? (_pixels = new byte[bytes]) : _pixels;
        CopyPixels(frame.Pixels, frame.Width, frame.Height, frame.Stride, frame.Format, pixels);
        if (_texture is null)
        {
            _texture = new Texture(frame.Width, frame.Height, pixels, "video");
            _texture.MarkChanged();
        }
        else if (resized)
        {
            _texture.SetPixels(pixels, frame.Width, frame.Height);
        }
        else
        {
            _texture.MarkChanged();
        }

        if (!ReferenceEquals(m_RawImage!.Texture, _texture)) m_RawImage.Texture = _texture;
        CopiedFrames++;
    }

    private void Fit(float aspect)
    {
        var parent = _rect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        if (_rect is null || parent is null) return;
        var (min, max) = FitAnchors(parent.Rect.Size, aspect);
        // Writing a rectangle realigns it; only a changed window or picture shape needs that.
        if (min == _fittedMin && max == _fittedMax) return;
        _fittedMin = min;
        _fittedMax = max;
        _rect.AnchorMin = min;
        _rect.AnchorMax = max;
        _rect.OffsetMin = Vector2.Zero;
        _rect.OffsetMax = Vector2.Zero;
    }
}
