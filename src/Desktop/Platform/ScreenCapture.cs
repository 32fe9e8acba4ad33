using Raylib_cs;
using VideoLibrary.Engine.Logging;

namespace VideoLibrary.Desktop.Platform;

/// <summary>Saves what has been drawn so far in the current frame as a PNG file.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Reads the frame being drawn (call before the frame is shown: the buffer is undefined after)
    /// and writes it to <paramref name="path"/>. The window library's own screenshot call keeps only
    /// the file name, so the image is read and exported here.
    /// </summary>
    public static bool Save(string path, DebugLog log)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        // Pending batched draws (such as the last text) are not in the buffer until flushed.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.IsImageValid(image) || !Raylib.ExportImage(image, path))
            {
                log.Error($"could not write the screenshot {path}");
                return false;
            }

            log.Info($"screenshot saved to {path} ({image.Width}x{image.Height})");
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
