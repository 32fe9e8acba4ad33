using System.Numerics;
using VideoLibrary.Engine.Rendering;

namespace VideoLibrary.Desktop.Tests;

/// <summary>What the authored start scene (content/scenes/Main.yaml) shows, as the smoke run checks it.</summary>
internal static class StartSceneLook
{
    public static readonly Color BoxColor = new(242 / 255f, 140 / 255f, 38 / 255f);

    public static readonly Color BallColor = new(51 / 255f, 128 / 255f, 242 / 255f);

    public static readonly Color Background = new(14 / 255f, 19 / 255f, 29 / 255f);

    public static readonly Color TitleColor = Color.White;

    public static Vector2 TitlePosition => EngineFrameSource.TitlePosition;

    public static float TitleSize => EngineFrameSource.TitleSize;
}
