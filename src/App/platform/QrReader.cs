using ZXing;

namespace VideoLibrary.App.Platform;

/// <summary>
/// The QR reader on ZXing.Net: the pixels become a grey image through <see cref="RgbaLuminanceSource"/>,
/// and ZXing looks for a code in it. Only <see cref="AutoRotate"/> and <see cref="TryInverted"/> are
/// ever set; every other decoding option keeps ZXing's default. One decode at a time (ZXing's readers
/// keep state between calls); the grey image is kept and reused while the picture size stays the same.
/// </summary>
public sealed class QrReader : IQrReader
{
    private readonly BarcodeReaderGeneric _reader = new();
    private RgbaLuminanceSource? _source;

    /// <inheritdoc />
    public bool AutoRotate
    {
        get => _reader.AutoRotate;
        set => _reader.AutoRotate = value;
    }

    /// <inheritdoc />
    public bool TryInverted
    {
        get => _reader.Options.TryInverted;
        set => _reader.Options.TryInverted = value;
    }

    /// <summary>A reader as the scanner uses it: auto-rotate and try-inverted on.</summary>
    public static QrReader ForScanning() => new() { AutoRotate = true, TryInverted = true };

    /// <inheritdoc />
    public string? Decode(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        if (_source is null || _source.Width != width || _source.Height != height) _source = new RgbaLuminanceSource(width, height);
        _source.Fill(pixels);
        return _reader.Decode(_source)?.Text;
    }

    /// <summary>Makes <see cref="QrReader"/>s.</summary>
    public sealed class Factory : IQrReaderFactory
    {
        /// <inheritdoc />
        public IQrReader Create() => new QrReader();
    }
}
