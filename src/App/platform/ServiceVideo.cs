using System.Globalization;

namespace VideoLibrary.App.Platform;

/// <summary>
/// The service's record of one video, built by <see cref="ServiceApiClient.BuildVideo"/> from an element
/// of a page's "data" array. The app reads <see cref="id"/> and <see cref="date"/>; the duration it shows
/// comes from the JSON itself.
/// </summary>
public sealed class ServiceVideo
{
    private const string UsualUriStart = "/videos/";

    // Null when the record's uri is the usual one for its id, which is then made when read: a catalogue
    // keeps a record for every video, and nearly every uri is "/videos/" and the id.
    private string? _uri = "";

    /// <summary>The decimal number after the last "/" of <see cref="uri"/>; 0 when it is not a 32-bit integer.</summary>
    public int id;

    /// <summary>"created_time" in local time; <see cref="DateTime.MinValue"/> when absent or unreadable.</summary>
    public DateTime date = DateTime.MinValue;

    /// <summary>The video's title.</summary>
    public string name = "";

    /// <summary>Length in whole seconds; 0 when the answer carries no integer.</summary>
    public int duration;

    /// <summary>The resource path, for example "/videos/258684937".</summary>
    public string uri
    {
        get => _uri ?? UsualUriStart + id.ToString(CultureInfo.InvariantCulture);
        set => _uri = value;
    }

    /// <summary>
    /// Stops keeping <see cref="uri"/> when it is "/videos/" followed by <see cref="id"/> in plain decimal
    /// (no sign, no leading zero), so that it is made from the id when read. Called once the id is set.
    /// </summary>
    internal void KeepUsualUriAsId()
    {
        if (_uri is { } kept && id > 0 && kept.StartsWith(UsualUriStart, StringComparison.Ordinal)
            && IsPlainDecimal(kept.AsSpan(UsualUriStart.Length), id))
        {
            _uri = null;
        }
    }

    private static bool IsPlainDecimal(ReadOnlySpan<char> digits, int value)
    {
        Span<char> written = stackalloc char[11];
        return value.TryFormat(written, out int length, default, CultureInfo.InvariantCulture) && digits.SequenceEqual(written[..length]);
    }
}
