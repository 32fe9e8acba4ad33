using VideoLibrary.App.Platform;

namespace VideoLibrary.TestKit;

/// <summary>Picture files for headless tests: the test decides what the user picks or drops.</summary>
public sealed class ScriptedPictureFiles : IPictureFiles
{
    /// <inheritdoc />
    public event Action<string>? PictureChosen;

    /// <summary>Whether a file chooser exists.</summary>
    public bool HasChooser { get; set; } = true;

    /// <summary>How often the chooser was opened.</summary>
    public int Picks { get; private set; }

    /// <inheritdoc />
    public bool Pick()
    {
        if (!HasChooser) return false;
        Picks++;
        return true;
    }

    /// <summary>The user picks or drops <paramref name="path"/>.</summary>
    public void Choose(string path) => PictureChosen?.Invoke(path);
}
