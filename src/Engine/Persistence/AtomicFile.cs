using VideoLibrary.Engine.Logging;

namespace VideoLibrary.Engine.Persistence;

/// <summary>Whole-file writes that never leave a cut-off file: write a temporary file beside it, then replace.</summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="text"/> as UTF-8 (no byte-order mark) to <paramref name="path"/>, replacing it whole.</summary>
    public static void WriteAllText(string path, string text) =>
        Write(path, flushToDisk: true, stream =>
        {
            using var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false), leaveOpen: true);
            writer.Write(text);
        });

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>, replacing it whole. Without
    /// <paramref name="flushToDisk"/> the bytes may still be on their way to the disk when this returns (a
    /// cache, say, whose reader checks what it reads), but no reader ever sees a file written half-way.
    /// </summary>
    public static void WriteAllBytes(string path, byte[] bytes, bool flushToDisk = true) =>
        Write(path, flushToDisk, stream => stream.Write(bytes));

    private static void Write(string path, bool flushToDisk, Action<FileStream> write)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(directory);
        var temporary = Path.Combine(directory, TemporaryPrefix(full) + Guid.NewGuid().ToString("N") + TemporarySuffix);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                write(stream);
                stream.Flush(flushToDisk);
            }

            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(temporary);
            }
            catch (IOException)
            {
                // The temporary file is left behind; it never replaces the real one.
            }

            throw;
        }
    }

    /// <summary>
    /// Tidies what saves that were killed half-way left beside <paramref name="path"/>: temporary
    /// files older than the file are removed; when the file itself is missing, the newest temporary
    /// file that <paramref name="isWhole"/> accepts becomes the file. A temporary file newer than the
    /// file may be a save in progress and is left alone.
    /// </summary>
    /// <param name="path">The file the temporary files were written for.</param>
    /// <param name="maxBytes">The largest temporary file that is read to check it.</param>
    /// <param name="isWhole">Tells whether a temporary file's text is a complete file.</param>
    /// <param name="log">Where removals and recoveries are reported.</param>
    public static void CleanUpTemporaryFiles(string path, long maxBytes, Func<string, bool> isWhole, DebugLog log)
    {
        var full = Path.GetFullPath(path);
        var directory = new DirectoryInfo(Path.GetDirectoryName(full)!);
        var name = Path.GetFileName(full);
        FileInfo[] temporaries;
        try
        {
            if (!directory.Exists) return;
            temporaries = directory.GetFiles(TemporaryPrefix(full) + "*" + TemporarySuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        if (temporaries.Length == 0) return;
        var kind = StoredFile.KindOf(full);
        DateTime reference;
        if (kind == StoredFileKind.Missing)
        {
            var recovered = temporaries.OrderByDescending(t => t.LastWriteTimeUtc).FirstOrDefault(t => IsWhole(t, maxBytes, isWhole));
            if (recovered is null) return;
            try
            {
                reference = recovered.LastWriteTimeUtc;
                File.Move(recovered.FullName, full);
                log.Warning($"{name} was missing; recovered it from the save that was interrupted at {reference.ToLocalTime():yyyy-MM-dd HH:mm:ss}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"{name} was missing and could not be recovered from {recovered.Name}: {e.Message}");
                return;
            }
        }
        else if (kind == StoredFileKind.Regular)
        {
            reference = File.GetLastWriteTimeUtc(full);
        }
        else
        {
            return;
        }

        int removed = 0;
        foreach (var temporary in temporaries)
        {
            try
            {
                temporary.Refresh();
                if (!temporary.Exists || temporary.LastWriteTimeUtc >= reference) continue;
                temporary.Delete();
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"a temporary file of an interrupted save, {temporary.Name}, could not be removed: {e.Message}");
            }
        }

        if (removed > 0) log.Info($"removed {removed} temporary file(s) that interrupted saves of {name} left behind");
    }

    private const string TemporarySuffix = ".tmp";

    private static string TemporaryPrefix(string fullPath) => "." + Path.GetFileName(fullPath) + ".";

    private static bool IsWhole(FileInfo temporary, long maxBytes, Func<string, bool> isWhole)
    {
        try
        {
            return isWhole(StoredFile.ReadAllText(temporary.FullName, maxBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
