namespace VideoLibrary.Desktop.Tests.Rendering;

public class ModelWindowTests : IClassFixture<ModelRunFixture>
{
    private const int W = ModelRunFixture.Width;
    private const int H = ModelRunFixture.Height;
    private readonly ModelRunFixture _runs;

    public ModelWindowTests(ModelRunFixture runs) => _runs = runs;

    [Theory]
    [InlineData("face-0")]
    [InlineData("face-100")]
    [InlineData("face-fog")]
    [InlineData("face-post-1")]
    [InlineData("face-post-0")]
    [InlineData("face-post-1-panel")]
    [InlineData("face-post-0-panel")]
    [InlineData("strip-rest")]
    [InlineData("strip-bent")]
    public void Run_ModelScene_ExitsCleanlyWithoutLoadErrors(string scene)
    {
        var run = _runs.Run(scene);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}, stderr:\n{run.StandardError}");
        Assert.DoesNotContain("[error]", run.StandardError, StringComparison.Ordinal);
    }

    [Fact]
    public void BlendShape_At100_ChangesThePixelsWhereTheChinMovesAndNowhereElse()
    {
        var closed = _runs.Shot("face-0");
        var open = _runs.Shot("face-100");
        var changed = Differences(closed, open, 24);

        // The face spans y -0.5..0.5 at 2 units: the chin drops from the bottom edge towards -0.8.
        int bottomEdge = ScreenY(-0.5f, 2f);
        Assert.True(changed.Count > 300, $"only {changed.Count} pixels changed");
        Assert.All(changed, p => Assert.True(p.Y >= bottomEdge - 3 && Math.Abs(p.X - W / 2) < W * 0.12, $"pixel {p} changed outside the chin"));
        Assert.True(IsFace(open[W / 2, ScreenY(-0.65f, 2f)]), $"the dropped chin is not drawn: {open[W / 2, ScreenY(-0.65f, 2f)]}");
        Assert.False(IsFace(closed[W / 2, ScreenY(-0.65f, 2f)]));
        Assert.Equal(closed[W / 2, H / 2], open[W / 2, H / 2]);
    }

    [Fact]
    public void Fog_HalfWayAtTheFacesDistance_TintsTheFaceTowardsTheFogColour()
    {
        var clear = _runs.Shot("face-100")[W / 2, H / 2];
        var fogged = _runs.Shot("face-fog")[W / 2, H / 2];

        // Fog from 1 to 3 units, the face at 2: half of its colour, half the fog's blue.
        Assert.InRange(fogged.B, (clear.B + 255) / 2 - 12, (clear.B + 255) / 2 + 12);
        Assert.InRange(fogged.R, clear.R / 2 - 12, clear.R / 2 + 12);
        Assert.InRange(fogged.G, clear.G / 2 - 12, clear.G / 2 + 12);
    }

    [Fact]
    public void PostWeight_One_GreysAndDarkensTheCornersAndZeroLeavesThePicture()
    {
        var plain = _runs.Shot("face-100");
        var full = _runs.Shot("face-post-1");
        var none = _runs.Shot("face-post-0");

        var centre = full[W / 2, H / 2];
        Assert.True(Math.Abs(centre.R - centre.B) < 8, $"the face is not grey at full weight: {centre}");
        var corner = full[4, H - 4];
        var plainCorner = plain[4, H - 4];
        Assert.True(corner.R + corner.G + corner.B < (plainCorner.R + plainCorner.G + plainCorner.B) / 2, $"the corner is not darker: {corner} against {plainCorner}");
        Assert.Empty(Differences(plain, none, 2));
    }

    [Theory]
    [InlineData("face-post-1")]
    [InlineData("face-post-0")]
    public void View_BesideAnOpaquePanel_IsThePictureDrawnWithoutThePanel(string scene)
    {
        // The view under the panel is left undrawn; with the post pass on, it runs on the bands beside
        // and below the panel, whose pixels must come from the same place of the view as when it runs
        // over the whole window.
        var full = _runs.Shot(scene);
        var beside = _runs.Shot(scene + "-panel");
        const int Width = ModelRunFixture.PanelWidth, Height = ModelRunFixture.PanelHeight;
        var changed = new List<(int X, int Y)>();
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                if (x < Width + 2 && y < Height + 2) continue;
                var p = full[x, y];
                var q = beside[x, y];
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 6) changed.Add((x, y));
            }
        }

        Assert.True(changed.Count == 0, $"{changed.Count} pixels beside the panel changed, the first at {(changed.Count > 0 ? changed[0] : default)}");
        Assert.True(IsLit(beside[W / 2 + 20, H / 2]), $"the face beside the panel is not drawn: {beside[W / 2 + 20, H / 2]}");
        Assert.True(IsLit(beside[W / 2, Height + 20]), $"the face below the panel is not drawn: {beside[W / 2, Height + 20]}");
        Assert.Equal(((byte)0x20, (byte)0x40, (byte)0x80), beside[Width / 2, Height / 2]);
        Assert.Equal(((byte)0x20, (byte)0x40, (byte)0x80), beside[Width - 2, Height - 2]);
    }

    [Fact]
    public void Skinning_SpineTurnedByTheAnimator_MovesTheUpperStripAside()
    {
        var rest = _runs.Shot("strip-rest");
        var bent = _runs.Shot("strip-bent");
        // The strip's face is 2.75 units from the camera; with the spine turned a quarter, its upper
        // half lies left of the middle: the right part of it is empty, the left still covered.
        var (rx, ry) = StripPixel(0.4f, 1.75f);
        var (lx, ly) = StripPixel(-0.4f, 1.75f);

        Assert.True(IsLit(rest[rx, ry]) && IsLit(rest[lx, ly]), $"the strip at rest is not where expected: {rest[rx, ry]}, {rest[lx, ly]}");
        Assert.False(IsLit(bent[rx, ry]), $"the turned strip still covers the right: {bent[rx, ry]}");
        Assert.True(IsLit(bent[lx, ly]), $"the turned strip does not cover the left: {bent[lx, ly]}");
    }

    private static int ScreenY(float y, float distance) => (int)MathF.Round(H / 2f - y / (distance * MathF.Tan(MathF.PI / 6)) * H / 2f);

    private static (int X, int Y) StripPixel(float x, float y)
    {
        float halfHeight = 2.75f * MathF.Tan(MathF.PI / 6);
        float halfWidth = halfHeight * W / H;
        return ((int)MathF.Round(W / 2f + x / halfWidth * W / 2f), (int)MathF.Round(H / 2f - (y - 1.5f) / halfHeight * H / 2f));
    }

    // The face's colour (warm, lit) against the dark blue-grey background.
    private static bool IsFace((byte R, byte G, byte B) c) => c.R > 60 && c.R > c.B + 20;

    private static bool IsLit((byte R, byte G, byte B) c) => c.R + c.G + c.B > 150;

    private static List<(int X, int Y)> Differences(Screenshot a, Screenshot b, int tolerance)
    {
        var found = new List<(int, int)>();
        // The top band holds the app's title, the same in both.
        for (int y = 60; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > tolerance) found.Add((x, y));
            }
        }

        return found;
    }
}
