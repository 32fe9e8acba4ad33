namespace VideoLibrary.Desktop.Tests.Content;

public sealed class CharacterBlinkWindowTests(CharacterBlinkRunFixture runs) : IClassFixture<CharacterBlinkRunFixture>
{
    // The whites of the eyes: bright and nearly grey. No skin, lid, brow or background colour of
    // these heads is both.
    private static bool EyeWhite((byte R, byte G, byte B) p) =>
        Math.Min(p.R, Math.Min(p.G, p.B)) > 140 && Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) < 28;

    public static TheoryData<int> Columns => new() { 0, 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Columns))]
    public void Blink_At0And100_EyeWhitesShowThenTheLidsCoverThem(int column)
    {
        var open = runs.Shot(0);
        var closed = runs.Shot(100);
        int width = open.Width / 4;
        // The heads' band: the eyes are there, the pale bellies, feet and inner ears are not.
        int top = open.Height * 38 / 100, height = open.Height * 24 / 100;
        string name = CharacterBlinkRunFixture.Characters[column].Name;
        int whitesOpen = open.Find(column * width, top, width, height, EyeWhite).Count;
        int whitesClosed = closed.Find(column * width, top, width, height, EyeWhite).Count;
        Assert.True(whitesOpen > 400, $"{name}: only {whitesOpen} eye-white pixels with the eyes open");
        Assert.True(whitesClosed * 10 < whitesOpen, $"{name}: {whitesClosed} eye-white pixels still show with both blinks at 100 (open: {whitesOpen})");
    }
}
