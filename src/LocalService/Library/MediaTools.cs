/*
 * Starts a command-line tool, returns its output, and reports a tool that is missing or fails as
 * an InvalidOperationException. Cancellation surfaces as an OperationCanceledException once the
 * kill is issued.
 */
using System.Diagnostics;

namespace VideoLibrary.LocalService.Library;

/// <summary>Runs ffmpeg and ffprobe as child processes.</summary>
internal static class MediaTools
{
    /// <summary>Runs <paramref name="tool"/> with the arguments (no shell), returning its standard output.</summary>
    /// <exception cref="InvalidOperationException">The tool is missing or exited with an error.</exception>
    public static async Task<string> RunAsync(string tool, IEnumerable<string> arguments, CancellationToken cancellationToken)
    {
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // Each argument is its own list entry, so spaces and quotes in file names need no
        // escaping.
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start.");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{tool} is not installed (the ffmpeg package provides it).", e);
        }

        using (process)
        {
            process.StandardInput.Close();
            // Both reads start before the wait: a tool that fills an unread pipe blocks, and the
            // wait would then never end.
            var output = process.StandardOutput.ReadToEndAsync(cancellationToken);
            var error = process.StandardError.ReadToEndAsync(cancellationToken);
            try
            {
                await process.WaitForExitAsync(cancellationToken);
            }
            catch (OperationCanceledException)
            {
                // Cancelling the wait does not stop the tool itself, so it is killed along with
                // its children.
                process.Kill(entireProcessTree: true);
                throw;
            }

            var text = await output;
            var errors = await error;
            if (process.ExitCode != 0)
            {
                // The last non-blank line stands for the whole error text: "a\nb\n" gives "b", no
                // text gives "".
                var last = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";
                throw new InvalidOperationException($"{tool} failed ({process.ExitCode}): {last}");
            }

            return text;
        }
    }
}
