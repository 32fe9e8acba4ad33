using VideoLibrary.Desktop.Rendering;
using System.Numerics;
using System.Text;
using Raylib_cs;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;
using EngineColor = VideoLibrary.Engine.Rendering.Color;
using Image = VideoLibrary.Engine.UI.Image;
using Rect = VideoLibrary.Engine.UI.Rect;

namespace VideoLibrary.Desktop.Ui;

/// <summary>
/// Draws the engine's canvases over the 3D view from a <see cref="UiDrawList"/>, back to front:
/// plain, sprite (stretched, aspect-kept or nine-sliced) and raw-texture quads through their four
/// corners, and text line by line as the engine broke it (<see cref="Text.Lines"/>), placed by its
/// alignment and measured with the same <see cref="UiFont"/> the engine wraps with. Masked graphics
/// are clipped with the scissor box. The engine's screen pixels are y-up; they are flipped to the
/// window's y-down in <see cref="ToWindow"/> and the scissor box only. Nothing is allocated per
/// frame once the atlases and textures in use are on the GPU.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    // A thumbnail scrolled off or a panel closed for a moment should not be uploaded again at once.
    private const int FramesBeforeRelease = 300;

    private readonly UiDrawList _list = new();
    private readonly List<float> _textSizes = new();
    private readonly UiFont _font;
    private readonly UiTextures _textures;
    private long _frame;
    private float _screenHeight;
    private bool _scissorOn;
    private Rect _scissor;

    /// <summary>Creates the renderer over a loaded font, which it owns from now on; the window must be open. Texture uploads are timed on <paramref name="uploads"/> when given.</summary>
    public UiRenderer(UiFont font, DebugLog log, UploadMeter? uploads = null)
    {
        _font = font;
        _textures = new UiTextures(log, uploads);
    }

    /// <summary>The font the UI is drawn and measured with; register it as the host's <see cref="IFontMetrics"/>.</summary>
    public UiFont Font => _font;

    /// <summary>The engine textures on the GPU.</summary>
    public UiTextures Textures => _textures;

    /// <summary>The graphics the last <see cref="Build"/> listed.</summary>
    public UiDrawList List => _list;

    /// <summary>Lists the graphics of every root canvas of <paramref name="host"/> for this frame; <see cref="Draw(UiDrawList, int)"/> with <see cref="List"/> draws them.</summary>
    public UiDrawList Build(EngineHost host)
    {
        _list.Build(host);
        return _list;
    }

    /// <summary>Draws every root canvas of <paramref name="host"/> over what is drawn so far into a window <paramref name="screenHeight"/> pixels high; call between the window's begin and end of drawing.</summary>
    public void Draw(EngineHost host, int screenHeight)
    {
        _list.Build(host);
        Draw(_list, screenHeight);
    }

    /// <summary>Draws <paramref name="list"/> over what is drawn so far; call between the window's begin and end of drawing.</summary>
    public void Draw(UiDrawList list, int screenHeight)
    {
        _frame++;
        _screenHeight = screenHeight;
        // Mirrored UI (a negative scale) turns its quads' winding around; nothing of the UI is a back face.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var items = list.Items;
        PrepareAtlases(items);
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Color.A <= 0f) continue;
            if (!Clip(item)) continue;
            switch (item.Graphic)
            {
                case Image image:
                    DrawImage(item, image);
                    break;
                case RawImage raw:
                    DrawRawImage(item, raw);
                    break;
                case Text text:
                    DrawText(item, text);
                    break;
                default:
                    DrawQuad(item.Corners, 0, 0, 1, 1, Rlgl.GetTextureIdDefault(), item.Color);
                    break;
            }
        }

        SetScissor(false, default);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (_frame % 60 == 0)
        {
            _textures.ReleaseUnused(_frame, FramesBeforeRelease);
            _font.ReleaseUnused(_frame, FramesBeforeRelease);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _textures.Dispose();
        _font.Dispose();
    }

    private static Color ToDrawing(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);

    // A kept aspect: the picture shrinks along one axis only, and the pivot keeps its relative place inside it.
    private static Rect FitAspect(Rect rect, float aspect, Vector2 pivot)
    {
        if (aspect <= 0f || rect.Width <= 0f || rect.Height <= 0f) return rect;
        if (rect.Width / rect.Height > aspect)
        {
            float width = rect.Height * aspect;
            return rect with { X = rect.X + (rect.Width - width) * pivot.X, Width = width };
        }

        float height = rect.Width / aspect;
        return rect with { Y = rect.Y + (rect.Height - height) * pivot.Y, Height = height };
    }

    private Vector2 ToWindow(Vector2 screen) => new(screen.X, _screenHeight - screen.Y);

    private bool Clip(in UiDrawItem item)
    {
        if (!item.IsClipped)
        {
            SetScissor(false, default);
            return true;
        }

        var box = item.ClipRect;
        if (box.Width <= 0f || box.Height <= 0f) return false;
        SetScissor(true, box);
        return true;
    }

    private void SetScissor(bool on, Rect box)
    {
        if (on == _scissorOn && (!on || box == _scissor)) return;
        // Both calls draw what is batched so far, so each graphic keeps the clip it was given.
        if (_scissorOn) Raylib.EndScissorMode();
        _scissorOn = on;
        _scissor = box;
        if (!on) return;
        int left = (int)MathF.Floor(box.XMin), right = (int)MathF.Ceiling(box.XMax);
        int bottom = (int)MathF.Floor(box.YMin), top = (int)MathF.Ceiling(box.YMax);
        Raylib.BeginScissorMode(left, (int)_screenHeight - top, right - left, top - bottom);
    }

    private void DrawImage(in UiDrawItem item, Image image)
    {
        var sprite = image.Sprite;
        if (sprite is null)
        {
            DrawQuad(item.Corners, 0, 0, 1, 1, Rlgl.GetTextureIdDefault(), item.Color);
            return;
        }

        // A picture still on its way (no pixels yet) shows nothing rather than a coloured block.
        if (_textures.Acquire(sprite.Texture, _frame) is not { } texture) return;
        var s = sprite.Rect;
        float w = texture.Width, h = texture.Height;
        var border = sprite.Border;
        if (border.Horizontal > 0f || border.Vertical > 0f)
        {
            DrawNineSlice(item, sprite, texture);
            return;
        }

        var corners = image.PreserveAspect
            ? Quad.FromRect(FitAspect(item.LocalRect, s.Height > 0 ? s.Width / s.Height : 0f, image.RectTransform.Pivot), item.LocalToScreen)
            : item.Corners;
        // Sprite rectangles count from the texture's lower-left; texture rows run from the top.
        DrawQuad(corners, s.XMin / w, 1f - s.YMax / h, s.XMax / w, 1f - s.YMin / h, texture.Id, item.Color);
    }

    private void DrawNineSlice(in UiDrawItem item, Sprite sprite, Texture2D texture)
    {
        var r = item.LocalRect;
        var s = sprite.Rect;
        var b = sprite.Border;
        float w = texture.Width, h = texture.Height;
        // One texture pixel is one canvas unit; corners too big for the rectangle shrink together.
        float sx = b.Horizontal > r.Width && b.Horizontal > 0 ? r.Width / b.Horizontal : 1f;
        float sy = b.Vertical > r.Height && b.Vertical > 0 ? r.Height / b.Vertical : 1f;
        Span<float> xs = [r.XMin, r.XMin + b.Left * sx, r.XMax - b.Right * sx, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + b.Bottom * sy, r.YMax - b.Top * sy, r.YMax];
        Span<float> us = [s.XMin / w, (s.XMin + b.Left) / w, (s.XMax - b.Right) / w, s.XMax / w];
        Span<float> vs = [s.YMin / h, (s.YMin + b.Bottom) / h, (s.YMax - b.Top) / h, s.YMax / h];
        for (int row = 0; row < 3; row++)
        {
            if (ys[row + 1] <= ys[row]) continue;
            for (int column = 0; column < 3; column++)
            {
                if (xs[column + 1] <= xs[column]) continue;
                var cell = Quad.FromRect(new Rect(xs[column], ys[row], xs[column + 1] - xs[column], ys[row + 1] - ys[row]), item.LocalToScreen);
                DrawQuad(cell, us[column], 1f - vs[row + 1], us[column + 1], 1f - vs[row], texture.Id, item.Color);
            }
        }
    }

    private void DrawRawImage(in UiDrawItem item, RawImage raw)
    {
        if (raw.Texture is null)
        {
            DrawQuad(item.Corners, 0, 0, 1, 1, Rlgl.GetTextureIdDefault(), item.Color);
            return;
        }

        if (_textures.Acquire(raw.Texture, _frame) is not { } texture) return;
        var uv = raw.UvRect;
        DrawQuad(item.Corners, uv.XMin, 1f - uv.YMax, uv.XMax, 1f - uv.YMin, texture.Id, item.Color);
    }

    // The first frame (or a new screen) needs several atlases at once: they are made together before
    // anything is drawn, rasterised side by side, instead of one after the other as their texts come.
    private void PrepareAtlases(IReadOnlyList<UiDrawItem> items)
    {
        _textSizes.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Color.A <= 0f || item.Graphic is not Text text || text.Lines.Count == 0 || text.FontSize <= 0f) continue;
            var m = item.LocalToScreen;
            float scaleX = new Vector2(m.M11, m.M12).Length(), scaleY = new Vector2(m.M21, m.M22).Length();
            if (scaleX > 0f && scaleY > 0f) _textSizes.Add(text.FontSize * scaleY);
        }

        _font.PrepareAtlases(_textSizes);
    }

    private void DrawText(in UiDrawItem item, Text text)
    {
        var lines = text.Lines;
        float size = text.FontSize;
        if (lines.Count == 0 || size <= 0f) return;
        var m = item.LocalToScreen;
        float scaleX = new Vector2(m.M11, m.M12).Length(), scaleY = new Vector2(m.M21, m.M22).Length();
        if (scaleX <= 0f || scaleY <= 0f) return;
        var atlas = _font.AtlasFor(size * scaleY, _frame);
        var font = atlas.Font;
        // Screen pixels per atlas pixel: 1 when the atlas was made for this size, as it usually is.
        float k = size * scaleY / atlas.EmPixels;
        float localPerAtlas = size / atlas.EmPixels;
        bool upright = MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f && m.M11 > 0f && m.M22 > 0f;
        float texW = font.Texture.Width, texH = font.Texture.Height;
        float pad = font.GlyphPadding;
        var color = ToDrawing(item.Color);

        var rect = item.LocalRect;
        float lineHeight = text.LineHeight;
        float top = rect.YMax - (rect.Height - lines.Count * lineHeight) * TextAnchors.FromTop(text.Alignment);
        float across = TextAnchors.Horizontal(text.Alignment);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float x0 = rect.XMin + (rect.Width - _font.MeasureWidth(line, size)) * across;
            float baseline = top - i * lineHeight - _font.Ascent * size;
            var origin = Vector2.Transform(new Vector2(x0, baseline), m);
            // Whole pixels for upright text keep the glyphs as crisp as the atlas made them.
            if (upright) origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
            float pen = 0f;
            foreach (var rune in line.AsSpan().EnumerateRunes())
            {
                int index = _font.GlyphIndex(rune.Value);
                if (index < 0) continue;
                float advance = _font.Advance(rune.Value) * size;
                var glyph = font.Glyphs[index];
                var source = font.Recs[index];
                if (source.Width > 0f && source.Height > 0f && !Rune.IsWhiteSpace(rune))
                {
                    float gw = (source.Width + 2f * pad), gh = (source.Height + 2f * pad);
                    float dx = glyph.OffsetX - pad, dy = glyph.OffsetY - atlas.AscentPixels - pad;
                    float u0 = (source.X - pad) / texW, v0 = (source.Y - pad) / texH;
                    float u1 = (source.X + source.Width + pad) / texW, v1 = (source.Y + source.Height + pad) / texH;
                    Quad quad;
                    if (upright)
                    {
                        float left = MathF.Round(origin.X + pen * scaleX + dx * k), glyphTop = MathF.Round(origin.Y - dy * k);
                        quad = new Quad(new Vector2(left, glyphTop - gh * k), new Vector2(left, glyphTop), new Vector2(left + gw * k, glyphTop), new Vector2(left + gw * k, glyphTop - gh * k));
                    }
                    else
                    {
                        float left = x0 + pen + dx * localPerAtlas, glyphTop = baseline - dy * localPerAtlas;
                        quad = Quad.FromRect(new Rect(left, glyphTop - gh * localPerAtlas, gw * localPerAtlas, gh * localPerAtlas), m);
                    }

                    DrawQuad(quad, u0, v0, u1, v1, font.Texture.Id, color);
                }

                pen += advance;
            }
        }
    }

    private void DrawQuad(in Quad q, float u0, float v0, float u1, float v1, uint textureId, EngineColor color) =>
        DrawQuad(q, u0, v0, u1, v1, textureId, ToDrawing(color));

    // v0 is the texture row at the quad's top edge, v1 at its bottom one (texture rows run downwards).
    private void DrawQuad(in Quad q, float u0, float v0, float u1, float v1, uint textureId, Color color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        var tl = ToWindow(q.TopLeft);
        var bl = ToWindow(q.BottomLeft);
        var br = ToWindow(q.BottomRight);
        var tr = ToWindow(q.TopRight);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
