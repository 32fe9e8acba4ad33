using StbImageSharp;
using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Qr;

/// <summary>
/// "Open an image…" in the scanner: a picture file the user picks (or drops onto the window while the
/// scanner is open) is read on a worker thread with <see cref="QRDecoder.DecodeByStaticPic"/>, and a
/// found text goes to the parser exactly as a text from the camera does. A picture without a code, one
/// that cannot be read, or a platform without a file chooser gets a short note.
/// </summary>
public sealed class StaticPicScanner : Component
{
    /// <summary>The largest picture file read.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>The note for a picture without a code.</summary>
    public const string NoCodeNote = "No QR code was found in that picture.";

    /// <summary>The note for a file that is no readable picture.</summary>
    public const string UnreadableNote = "That file could not be read as a picture.";

    /// <summary>The note when there is no file chooser.</summary>
    public const string DropNote = "Drop a picture onto the window to read its code.";

#pragma warning disable CS0649 // editor-set: the authored-data loader fills them
    private QRParser m_Parser = null!;

    // The note's text and the list that shows it (and hides it again later).
    private Text? m_NoteText;
    private ResponseList m_ShowNote = new();
#pragma warning restore CS0649

    private IPictureFiles? _files;
    private int _pending;

    /// <summary>Pictures handed to a worker and not answered yet.</summary>
    public int Pending => _pending;

    /// <summary>
    /// Reads a code from a picture file: the text, <see cref="QRDecoder.DecodeFailed"/> for a picture without
    /// one, or null for a file that is no readable picture (or is too big).
    /// </summary>
    public static string? DecodeFile(string path, IQrReaderFactory? readers = null)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxFileBytes) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            return null;
        }

        if (image.Width <= 0 || image.Height <= 0) return null;
        return QRDecoder.DecodeByStaticPic(new Texture(image.Width, image.Height, image.Data, "picked picture"), readers);
    }

    /// <summary>Opens the platform's file chooser; without one, says that a picture can be dropped.</summary>
    public void OpenImage()
    {
        if (_files is null || !_files.Pick()) Note(DropNote);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _files = Host.Services.Get<IPictureFiles>();
        if (_files is not null) _files.PictureChosen += OnPictureChosen;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (_files is not null) _files.PictureChosen -= OnPictureChosen;
        _files = null;
    }

    private void OnPictureChosen(string path)
    {
        var readers = Host.Services.Get<IQrReaderFactory>();
        var mainThread = Host.MainThread;
        var dispatcher = Host.Services.Get<IWorkerDispatcher>() ?? new WorkerDispatcher();
        _pending++;
        dispatcher.Dispatch(() =>
        {
            string? text;
            try
            {
                text = DecodeFile(path, readers);
            }
            catch (Exception)
            {
                // The reader failed on this picture: told as a picture without a code.
                text = QRDecoder.DecodeFailed;
            }

            mainThread.Post(() => OnDecoded(text));
        });
    }

    private void OnDecoded(string? text)
    {
        _pending--;
        if (!IsActiveAndEnabled) return;
        if (text is null) Note(UnreadableNote);
        else if (text == QRDecoder.DecodeFailed) Note(NoCodeNote);
        else m_Parser.QRScanComplete(text);
    }

    private void Note(string text)
    {
        if (m_NoteText is not null) m_NoteText.Content = text;
        m_ShowNote.Invoke();
    }
}
