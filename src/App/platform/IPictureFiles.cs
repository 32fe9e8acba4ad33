namespace VideoLibrary.App.Platform;

/// <summary>
/// Picture files the user hands the app: picked in the platform's file chooser, or dropped onto the
/// window. A chosen file's path arrives through <see cref="PictureChosen"/>, on the main thread.
/// </summary>
public interface IPictureFiles
{
    /// <summary>A picture file was picked or dropped.</summary>
    event Action<string>? PictureChosen;

    /// <summary>Opens the file chooser and returns at once.</summary>
    /// <returns>False when the platform has no file chooser (files can still be dropped).</returns>
    bool Pick();
}
