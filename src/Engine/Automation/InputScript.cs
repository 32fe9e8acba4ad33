namespace VideoLibrary.Engine.Automation;

/// <summary>
/// A parsed script of input steps, one per line (see <see cref="ScriptStepKind"/>); blank lines and
/// lines starting with <c>#</c> are skipped. Parsing checks every line before anything runs, so a
/// malformed script fails as a whole, naming each bad line.
/// </summary>
public sealed class InputScript
{
    private InputScript(string name, IReadOnlyList<ScriptStep> steps)
    {
        Name = name;
        Steps = steps;
    }

    /// <summary>The name messages use for the script (its file path when loaded from a file).</summary>
    public string Name { get; }

    /// <summary>The steps in order.</summary>
    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>
    /// Whether a step feeds input (a click, press, release, drag, key or focus change). A script without
    /// one only waits, checks and takes screenshots: it watches an app that someone else drives.
    /// </summary>
    public bool DrivesInput => Steps.Any(static s => s.Kind is ScriptStepKind.Click or ScriptStepKind.Press or ScriptStepKind.Release
        or ScriptStepKind.Drag or ScriptStepKind.Key or ScriptStepKind.Focus);

    /// <summary>
    /// Parses <paramref name="text"/>. Relative screenshot files are made absolute against
    /// <paramref name="baseDirectory"/> when one is given. Throws <see cref="InputScriptException"/>
    /// listing every malformed line as "name:line: reason".
    /// </summary>
    public static InputScript Parse(string text, string name, string? baseDirectory = null)
    {
        var steps = new List<ScriptStep>();
        var errors = new List<string>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var step = ScriptLine.Parse(line, i + 1, baseDirectory, out var error);
            if (step is not null) steps.Add(step);
            else errors.Add($"{name}:{i + 1}: {error}: '{line}'");
        }

        if (errors.Count > 0) throw new InputScriptException(errors);
        return new InputScript(name, steps);
    }

    /// <summary>Reads and parses the file at <paramref name="path"/>; relative screenshot files land beside it.</summary>
    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"cannot read the input script {path}: {e.Message}", e);
        }

        return Parse(text, path, Path.GetDirectoryName(Path.GetFullPath(path)));
    }
}
