using Raylib_cs;
using VideoLibrary.Desktop.Rendering;
using VideoLibrary.Engine.Logging;
using EngineTexture = VideoLibrary.Engine.UI.Texture;

namespace VideoLibrary.Desktop.Ui;

/// <summary>
/// The GPU copies of engine textures. A texture is uploaded the first time it is drawn and again
/// only when its <see cref="EngineTexture.Version"/> changed (in place when the size is the same);
/// the upload is kept in the texture's <see cref="EngineTexture.RendererData"/> slot, and freed once
/// the texture has gone undrawn for a while.
/// </summary>
public sealed unsafe class UiTextures : IDisposable
{
    private readonly List<Upload> _live = new();
    private readonly DebugLog _log;
    private readonly UploadMeter _meter;

    /// <summary>Creates the cache; the window must be open before anything is drawn. Uploads are timed on <paramref name="meter"/> when given.</summary>
    public UiTextures(DebugLog log, UploadMeter? meter = null)
    {
        _log = log;
        _meter = meter ?? new UploadMeter();
    }

    /// <summary>How many engine textures are on the GPU now.</summary>
    public int Count => _live.Count;

    /// <summary>How many uploads (first ones and updates) have been made, for tests and the log.</summary>
    public long UploadCount { get; private set; }

    /// <summary>The GPU texture for <paramref name="texture"/>, uploaded or updated if need be; null when it has no pixels yet.</summary>
    public Texture2D? Acquire(EngineTexture texture, long frame)
    {
        var upload = texture.RendererData as Upload;
        if (upload is null || upload.Owner != texture)
        {
            var pixels = texture.Pixels;
            if (pixels is null || texture.Width == 0 || texture.Height == 0) return null;
            double start = _meter.Begin();
            upload = new Upload(texture, Create(texture.Width, texture.Height, pixels), texture.Version);
            _meter.End(start);
            texture.RendererData = upload;
            _live.Add(upload);
            UploadCount++;
            _log.Debug($"uploaded {texture}");
        }
        else if (upload.Version != texture.Version && texture.Pixels is { } pixels && texture.Width > 0 && texture.Height > 0)
        {
            double start = _meter.Begin();
            if (upload.Handle.Width == texture.Width && upload.Handle.Height == texture.Height)
            {
                Raylib.UpdateTexture(upload.Handle, pixels);
            }
            else
            {
                Raylib.UnloadTexture(upload.Handle);
                upload.Handle = Create(texture.Width, texture.Height, pixels);
            }

            _meter.End(start);
            upload.Version = texture.Version;
            UploadCount++;
        }

        upload.LastUsedFrame = frame;
        return upload.Handle;
    }

    /// <summary>Frees the textures not drawn for more than <paramref name="frames"/> frames.</summary>
    public void ReleaseUnused(long frame, int frames)
    {
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var upload = _live[i];
            if (frame - upload.LastUsedFrame <= frames) continue;
            Free(upload);
            // Order does not matter here, so the last entry fills the gap.
            _live[i] = _live[^1];
            _live.RemoveAt(_live.Count - 1);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var upload in _live) Free(upload);
        _live.Clear();
    }

    private static Texture2D Create(int width, int height, byte[] pixels)
    {
        Texture2D handle;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            handle = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(handle, TextureFilter.Bilinear);
        // Repeating would bleed the opposite edge into a stretched picture's border.
        Raylib.SetTextureWrap(handle, TextureWrap.Clamp);
        return handle;
    }

    private static void Free(Upload upload)
    {
        Raylib.UnloadTexture(upload.Handle);
        if (upload.Owner.RendererData == upload) upload.Owner.RendererData = null;
    }

    private sealed class Upload
    {
        public Upload(EngineTexture owner, Texture2D handle, int version)
        {
            Owner = owner;
            Handle = handle;
            Version = version;
        }

        public EngineTexture Owner { get; }

        public Texture2D Handle { get; set; }

        public int Version { get; set; }

        public long LastUsedFrame { get; set; }
    }
}
