using VideoLibrary.Content.Models.Gltf;
using VideoLibrary.Content.Models.Models;

namespace VideoLibrary.Content.Models;

/// <summary>Every model the app ships, by file name, and writing them all to a directory.</summary>
public static class ModelSet
{
    internal static IEnumerable<(string FileName, Func<ModelSpec> Build)> Files()
    {
        foreach (var look in Characters.All) yield return (look.Name + ".glb", () => CharacterBuilder.Build(look));
        yield return ("Dolphin.glb", DolphinBuilder.Build);
        yield return ("Lagoon.glb", LagoonBuilder.Build);
        yield return ("Splash.glb", SplashBuilder.Build);
    }

    /// <summary>Writes every file into the directory (made if missing) and returns their paths.</summary>
    public static IReadOnlyList<string> WriteAll(string directory)
    {
        Directory.CreateDirectory(directory);
        var written = new List<string>();
        foreach (var (fileName, build) in Files())
        {
            var path = Path.Combine(directory, fileName);
            File.WriteAllBytes(path, GlbWriter.Write(AppAxes.TurnToFaceTheApp(build())));
            written.Add(path);
        }
        return written;
    }
}
