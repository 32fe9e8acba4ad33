/*
 * Keeps an engine texture's GPU upload in that texture's RendererData, where For finds it again
 * and returns it as is, rewrites it in place or replaces it, depending on version and size.
 */
using Raylib_cs;
using EngineTexture = VideoLibrary.Engine.UI.Texture;

namespace VideoLibrary.Desktop.Ui;

/// <summary>An engine texture's upload, kept in its renderer slot and refreshed when its version changes.</summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    private GpuTexture(Texture2D texture, int version, int width, int height)
    {
        Texture = texture;
        Version = version;
        Width = width;
        Height = height;
    }

    public Texture2D Texture { get; private set; }

    public int Version { get; private set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>
    /// For never sets this, so a new or replacement upload starts at 0 until its user stamps it.
    /// </summary>
    public long LastUsedFrame { get; set; }

    /// <summary>The upload of <paramref name="source"/>, made or refreshed; null when it has no pixels yet.</summary>
    public static GpuTexture? For(EngineTexture source)
    {
        var gpu = source.RendererData as GpuTexture;
        // Without pixels an earlier upload is still returned, even if its version is behind.
        if (source.Pixels is not { } pixels || source.Width <= 0 || source.Height <= 0) return gpu;
        if (gpu is not null && gpu.Version == source.Version) return gpu;
        if (gpu is not null && gpu.Width == source.Width && gpu.Height == source.Height)
        {
            // Width and height match, so the texture id survives and only the contents change; the
            // array must hold Width * Height * 4 bytes.
            fixed (byte* data = pixels) Raylib.UpdateTexture(gpu.Texture, data);
            gpu.Version = source.Version;
            return gpu;
        }

        // Freed before the slot is overwritten below, which would lose the old texture id.
        gpu?.Dispose();
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            // The image only borrows the pinned array, so the upload must finish inside this block
            // and the image is never unloaded.
            var image = new Image
            {
                Data = data,
                Width = source.Width,
                Height = source.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        gpu = new GpuTexture(texture, source.Version, source.Width, source.Height);
        source.RendererData = gpu;
        return gpu;
    }

    public void Dispose()
    {
        // Id 0 marks a freed texture, which makes a second Dispose harmless.
        if (Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
    }
}
