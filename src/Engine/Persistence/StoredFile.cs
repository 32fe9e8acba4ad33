using System.Runtime.InteropServices;
using System.Text;

namespace VideoLibrary.Engine.Persistence;

/// <summary>What stands at a path the app reads its own state from.</summary>
public enum StoredFileKind
{
    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>A regular file (or a link to one).</summary>
    Regular,

    /// <summary>A directory.</summary>
    Directory,

    /// <summary>Anything else: a named pipe, a socket, a device. Opening one can block or never end.</summary>
    Special,
}

/// <summary>
/// Reads the app's own small files (user data, settings) without trusting what stands at their path:
/// only a regular file is opened, and only up to a size limit, so a named pipe cannot hang the start
/// and a runaway file cannot exhaust memory.
/// </summary>
public static class StoredFile
{
    private const int AtCurrentDirectory = -100;
    private const uint StatxType = 0x1;
    private const ushort TypeMask = 0xF000;
    private const ushort TypeRegular = 0x8000;
    private const ushort TypeDirectory = 0x4000;
    private const int ModeOffset = 28;
    private const int StatxBufferSize = 256;

    /// <summary>What stands at <paramref name="path"/>, following links.</summary>
    public static StoredFileKind KindOf(string path)
    {
        if (System.IO.Directory.Exists(path)) return StoredFileKind.Directory;
        if (!File.Exists(path)) return StoredFileKind.Missing;
        if (OperatingSystem.IsLinux()) return LinuxKind(path);
        if (OperatingSystem.IsWindows())
        {
            return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? StoredFileKind.Special : StoredFileKind.Regular;
        }

        // Elsewhere the runtime offers no file type; the size limit still bounds the read.
        return StoredFileKind.Regular;
    }

    /// <summary>Reads the regular file at <paramref name="path"/> as UTF-8 text.</summary>
    /// <exception cref="StoredFileException">Something other than a regular file stands there, or it is larger than <paramref name="maxBytes"/>.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static string ReadAllText(string path, long maxBytes)
    {
        var kind = KindOf(path);
        switch (kind)
        {
            case StoredFileKind.Missing:
                throw new FileNotFoundException("no file", path);
            case StoredFileKind.Directory:
                throw new StoredFileException("it is a directory, not a file");
            case StoredFileKind.Special:
                throw new StoredFileException("it is not a regular file (a pipe, socket or device)");
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length > maxBytes) throw new StoredFileException(TooLarge(stream.Length, maxBytes));

        // The length is read again while reading: a file that grows meanwhile is still cut off at the limit.
        var buffer = new byte[(int)Math.Min(stream.Length, maxBytes) + 1];
        int total = 0;
        int read;
        while ((read = stream.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += read;
            if (total == buffer.Length)
            {
                if (total > maxBytes) throw new StoredFileException(TooLarge(total, maxBytes));
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1));
            }
        }

        return new UTF8Encoding(false).GetString(buffer, 0, total).TrimStart('\uFEFF');
    }

    private static string TooLarge(long length, long maxBytes) =>
        $"it is {Megabytes(length)}, more than the {Megabytes(maxBytes)} a file of this kind can hold";

    private static string Megabytes(long bytes) =>
        (bytes / (1024.0 * 1024.0)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " MiB";

    private static StoredFileKind LinuxKind(string path)
    {
        // statx's record has the same layout on every Linux architecture; the mode is a 16-bit field at byte 28.
        var buffer = new byte[StatxBufferSize];
        int result;
        try
        {
            result = NativeMethods.Statx(AtCurrentDirectory, path, 0, StatxType, buffer);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return StoredFileKind.Regular;
        }

        if (result != 0) return File.Exists(path) ? StoredFileKind.Regular : StoredFileKind.Missing;
        ushort mode = BitConverter.ToUInt16(buffer, ModeOffset);
        return (mode & TypeMask) switch
        {
            TypeRegular => StoredFileKind.Regular,
            TypeDirectory => StoredFileKind.Directory,
            _ => StoredFileKind.Special,
        };
    }

    private static class NativeMethods
    {
        [DllImport("libc", EntryPoint = "statx", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        internal static extern int Statx(int directory, string path, int flags, uint mask, [Out] byte[] buffer);
    }
}

/// <summary>A stored file that is not read: not a regular file, or too large.</summary>
public sealed class StoredFileException(string message) : IOException(message);
