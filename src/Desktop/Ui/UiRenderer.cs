using System.Numerics;
using Raylib_cs;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;
using EngineColor = VideoLibrary.Engine.Rendering.Color;
using EngineImage = VideoLibrary.Engine.UI.Image;
using EngineTexture = VideoLibrary.Engine.UI.Texture;

namespace VideoLibrary.Desktop.Ui;

/// <summary>
/// Draws the engine's canvases over the 3D view, back to front: solid and textured quads, text with
/// the UI font, and the clip boxes of scroll viewports. The engine's screen space has its origin at
/// the bottom left with y up; the flip to the window's top-left origin happens here and only here.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    private const int FramesBeforeRelease = 300;

    private readonly UiDrawList _drawList = new();
    private readonly List<EngineTexture> _uploaded = new();
    private readonly UiFont _font;
    private long _frame;
    private int _height;

    /// <summary>Creates the renderer over a loaded font, which it owns from now on; the window must be open.</summary>
    public UiRenderer(UiFont font) => _font = font;

    /// <summary>Engine textures on the GPU now.</summary>
    public int UploadedTextureCount => _uploaded.Count;

    /// <summary>Draws every root canvas of <paramref name="host"/> into a window <paramref name="height"/> pixels high.</summary>
    public void Draw(EngineHost host, int height)
    {
        _frame++;
        _height = height;
        _drawList.Build(host);
        var items = _drawList.Items;
        bool clipping = false;
        Rect clip = default;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Color.A <= 0.001f) continue;
            if (item.IsClipped != clipping || (item.IsClipped && item.ClipRect != clip))
            {
                if (clipping) Raylib.EndScissorMode();
                clipping = item.IsClipped;
                clip = item.ClipRect;
                if (clipping)
                {
                    Raylib.BeginScissorMode(
                        (int)MathF.Floor(clip.X),
                        (int)MathF.Floor(height - clip.YMax),
                        Math.Max(0, (int)MathF.Ceiling(clip.Width)),
                        Math.Max(0, (int)MathF.Ceiling(clip.Height)));
                }
            }

            switch (item.Graphic)
            {
                case Text text:
                    DrawText(text, item);
                    break;
                case RawImage raw:
                    DrawQuad(item, raw.Texture, raw.UvRect);
                    break;
                case EngineImage image when image.Sprite is { } sprite:
                    var r = sprite.Rect;
                    float w = Math.Max(1, sprite.Texture.Width), h = Math.Max(1, sprite.Texture.Height);
                    DrawQuad(item, sprite.Texture, new Rect(r.X / w, r.Y / h, r.Width / w, r.Height / h));
                    break;
                default:
                    DrawQuad(item, null, new Rect(0, 0, 1, 1));
                    break;
            }
        }

        if (clipping) Raylib.EndScissorMode();
        if (_frame % 60 == 0) ReleaseUnused();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _font.Dispose();
        foreach (var texture in _uploaded)
        {
            (texture.RendererData as GpuTexture)?.Dispose();
            texture.RendererData = null;
        }

        _uploaded.Clear();
    }

    private static Color ToDrawing(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);

    private void DrawQuad(in UiDrawItem item, EngineTexture? texture, Rect uv)
    {
        uint textureId = Rlgl.GetTextureIdDefault();
        if (texture is not null)
        {
            bool known = texture.RendererData is GpuTexture;
            var gpu = GpuTexture.For(texture);
            // A texture that has no pixels yet (a thumbnail on its way) draws nothing rather than a white block.
            if (gpu is null) return;
            if (!known) _uploaded.Add(texture);
            gpu.LastUsedFrame = _frame;
            textureId = gpu.Texture.Id;
        }

        var c = ToDrawing(item.Color);
        var q = item.Corners;
        // Texture rows run top first while the engine's uv origin is the bottom left.
        float u0 = uv.X, u1 = uv.X + uv.Width, vTop = 1f - (uv.Y + uv.Height), vBottom = 1f - uv.Y;
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Vertex(q.TopLeft, u0, vTop);
        Vertex(q.BottomLeft, u0, vBottom);
        Vertex(q.BottomRight, u1, vBottom);
        Vertex(q.TopRight, u1, vTop);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Vertex(Vector2 screen, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(screen.X, _height - screen.Y);
    }

    private void DrawText(Text text, in UiDrawItem item)
    {
        if (string.IsNullOrEmpty(text.Content)) return;
        var m = item.LocalToScreen;
        float scale = new Vector2(m.M11, m.M12).Length();
        if (scale <= 0f) return;
        var rect = item.LocalRect;
        var lines = text.GetLines(rect.Width);
        float lineHeight = text.LineHeight;
        float total = lines.Count * lineHeight;
        float top = text.Alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => rect.Center.Y + total / 2f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.YMin + total,
            _ => rect.YMax,
        };
        float pixelSize = text.FontSize * scale;
        // The glyph box sits a little below a line's top so the line's height is shared above and below it.
        float inset = (lineHeight - text.FontSize) / 2f;
        var colour = ToDrawing(item.Color);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float width = _font.MeasureWidth(line, text.FontSize);
            float x = text.Alignment switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => rect.Center.X - width / 2f,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.XMax - width,
                _ => rect.XMin,
            };
            var local = new Vector2(x, top - i * lineHeight - inset);
            var screen = Vector2.Transform(local, m);
            Raylib.DrawTextEx(_font.Font, line, new Vector2(screen.X, _height - screen.Y), pixelSize, UiFont.Spacing(pixelSize), colour);
        }
    }

    private void ReleaseUnused()
    {
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            var texture = _uploaded[i];
            if (texture.RendererData is GpuTexture gpu && _frame - gpu.LastUsedFrame <= FramesBeforeRelease) continue;
            (texture.RendererData as GpuTexture)?.Dispose();
            texture.RendererData = null;
            _uploaded.RemoveAt(i);
        }
    }
}
