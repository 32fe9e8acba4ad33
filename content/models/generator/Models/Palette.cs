using System.Numerics;

namespace VideoLibrary.Content.Models.Models;

/// <summary>
/// The colours of all the content, chosen together: soft dusk tones that sit behind the menus'
/// dark blue, with the characters' body colours apart from each other and from the water.
/// Written as sRGB hex; glTF stores linear factors, so Linear converts.
/// </summary>
internal static class Palette
{
    public const string Sky = "#2e5374";
    public const string Fog = "#3f6a88";
    public const string Water = "#2f8a96";
    public const string WaterDeep = "#1f5f74";
    public const string Sand = "#d9c291";
    public const string SandWet = "#ad9771";
    public const string Rock = "#6f7a86";
    public const string RockDark = "#525c69";
    public const string Trunk = "#8d6a4b";
    public const string Leaf = "#4f9a5c";
    public const string LeafDark = "#3b7a4a";
    public const string Reed = "#7aa65a";
    public const string Foam = "#e8f4f6";
    public const string Shell = "#f2d6c4";
    public const string Starfish = "#e8875f";
    public const string Pebble = "#9aa3a8";

    public const string EyeWhite = "#f7f5ef";
    public const string Pupil = "#1b1d26";
    public const string Mouth = "#5a2432";
    public const string Brow = "#3a2f3f";

    public const string DolphinBack = "#5d7f9e";
    public const string DolphinBelly = "#d9e3ea";

    /// <summary>The sRGB mix of two colours, as hex.</summary>
    public static string Mix(string a, string b, float t)
    {
        static int C(string hex, int at) => Convert.ToInt32(hex.Substring(at, 2), 16);
        int M(int at) => (int)Math.Round(C(a, at) + (C(b, at) - C(a, at)) * t);
        return $"#{M(1):x2}{M(3):x2}{M(5):x2}";
    }

    public static Vector3 Linear(string hex)
    {
        static float Channel(string hex, int at)
        {
            float c = Convert.ToInt32(hex.Substring(at, 2), 16) / 255f;
            return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        }
        return new Vector3(Channel(hex, 1), Channel(hex, 3), Channel(hex, 5));
    }

    public static float[] LinearArray(string hex)
    {
        var c = Linear(hex);
        return [c.X, c.Y, c.Z];
    }
}
