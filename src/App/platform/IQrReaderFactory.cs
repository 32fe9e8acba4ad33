namespace VideoLibrary.App.Platform;

/// <summary>Makes QR readers; registered in the host's services to replace <see cref="QrReader"/>.</summary>
public interface IQrReaderFactory
{
    /// <summary>A new reader with every option at its default.</summary>
    IQrReader Create();
}
