using VideoLibrary.Engine.UI;
using EngineColor = VideoLibrary.Engine.Rendering.Color;

namespace VideoLibrary.Desktop.Tests.Ui;

/// <summary>
/// A small content folder for the UI window runs: one canvas (1920 x 1080 units, scaled to the
/// window's width) with a coloured image, a wrapped text, a button whose click list switches a
/// hidden panel on, and a masked viewport whose child overflows it. Where each lands, in window
/// pixels from the top left, is worked out here for a 960 x 540 window (half a unit per pixel).
/// </summary>
internal static class UiTestContent
{
    public const int Width = 960;
    public const int Height = 540;

    public static readonly EngineColor Background = Hex(0x101010);
    public static readonly EngineColor SwatchColor = Hex(0xE0402A);
    public static readonly EngineColor ButtonColor = Hex(0x3050C0);
    public static readonly EngineColor PanelColor = Hex(0x30C050);
    public static readonly EngineColor ViewportColor = Hex(0x404040);
    public static readonly EngineColor OverflowColor = Hex(0xF0D020);

    /// <summary>The text, with letters beyond ASCII; at 32 pixels per em in a 600 pixel box it breaks into three lines.</summary>
    public const string LabelText = "Grüße aus Köln, café déjà vu — the quick brown fox jumps over the lazy dog";

    public static readonly Rect Swatch = new(50, 50, 200, 150);
    public static readonly Rect Label = new(300, 50, 600, 150);
    public static readonly Rect Button = new(355, 400, 250, 80);
    public static readonly Rect Panel = new(710, 290, 200, 200);
    public static readonly Rect Viewport = new(50, 340, 200, 150);

    /// <summary>The part of the overflowing child that the viewport's mask lets through.</summary>
    public static readonly Rect OverflowShown = new(150, 415, 100, 75);

    /// <summary>DejaVu Sans's line: (ascender + descender) / em = (1901 + 483) / 2048, at 32 pixels per em.</summary>
    public const float LineHeight = 32f * 2384f / 2048f;

    public const string BuildList = "scenes:\n  - scenes/Ui.yaml\n";

    public const string Scene = $$"""
        objects:
          - name: Main Camera
            position: [0, 0, -5]
            components:
              - type: Camera
                Background: "#101010"
          - name: Canvas
            components:
              - type: Canvas
              - type: CanvasScaler
            children:
              - name: Swatch
                components:
                  - type: RectTransform
                    AnchorMin: [0, 1]
                    AnchorMax: [0, 1]
                    Pivot: [0, 1]
                    AnchoredPosition: [100, -100]
                    SizeDelta: [400, 300]
                  - type: Image
                    Color: "#E0402A"
              - name: Label
                components:
                  - type: RectTransform
                    AnchorMin: [0, 1]
                    AnchorMax: [0, 1]
                    Pivot: [0, 1]
                    AnchoredPosition: [600, -100]
                    SizeDelta: [1200, 300]
                  - type: Text
                    Content: "{{LabelText}}"
                    FontSize: 64
                    Color: "#FFFFFF"
              - name: Button
                components:
                  - type: RectTransform
                    AnchorMin: [0.5, 0]
                    AnchorMax: [0.5, 0]
                    AnchoredPosition: [0, 200]
                    SizeDelta: [500, 160]
                  - type: Image
                    Color: "#3050C0"
                  - type: Button
                    onClick:
                      - {object: Canvas/Panel, method: SetActive, arg: true}
                children:
                  - name: Caption
                    components:
                      - type: RectTransform
                        AnchorMin: [0, 0]
                        AnchorMax: [1, 1]
                      - type: Text
                        Content: Show
                        FontSize: 56
                        Alignment: MiddleCenter
                        Color: "#FFFFFF"
              - name: Panel
                active: false
                components:
                  - type: RectTransform
                    AnchorMin: [1, 0]
                    AnchorMax: [1, 0]
                    Pivot: [1, 0]
                    AnchoredPosition: [-100, 100]
                    SizeDelta: [400, 400]
                  - type: Image
                    Color: "#30C050"
              - name: Viewport
                components:
                  - type: RectTransform
                    AnchorMin: [0, 0]
                    AnchorMax: [0, 0]
                    Pivot: [0, 0]
                    AnchoredPosition: [100, 100]
                    SizeDelta: [400, 300]
                  - type: Image
                    Color: "#404040"
                  - type: RectMask2D
                children:
                  - name: Overflow
                    components:
                      - type: RectTransform
                        AnchorMin: [0, 1]
                        AnchorMax: [0, 1]
                        Pivot: [0, 1]
                        AnchoredPosition: [200, -150]
                        SizeDelta: [600, 400]
                      - type: Image
                        Color: "#F0D020"
        """;

    /// <summary>Writes the content folder into <paramref name="directory"/> and returns its path.</summary>
    public static string Write(string directory)
    {
        var content = Path.Combine(directory, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "build.yaml"), BuildList);
        File.WriteAllText(Path.Combine(content, "scenes", "Ui.yaml"), Scene);
        return content;
    }

    private static EngineColor Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);
}
