/*
 * Checks that a scene load fed with files parsed ahead ends the same way as a load that parses
 * them itself. The theory reduces both loads to one line of text through Outcome and compares the
 * lines, with the scene file left alone, changed, added or removed between parse and load. The
 * facts look at the parsed store directly: an entry is handed out once, only for the exact text it
 * was made from, and a folder is listed as relative content paths. Harness supplies the template
 * and the variable asset that the scene refers to, so a full load reaches three files.
 */
using VideoLibrary.Engine.Authoring;
using VideoLibrary.Engine.Tests.Authoring.Probes;

namespace VideoLibrary.Engine.Tests.Authoring;

public class ParsedContentTests
{
    private const string ScenePath = "scenes/Test.yaml";

    private const string Scene = """
        objects:
          - name: Probe
            components: [{type: ProbeComponent, m_Count: 3, m_Template: {template: templates/Entry.yaml}, m_Variable: assets/vars/Speed.yaml}]
        """;

    private const string Template = "name: Entry\ncomponents: [{type: ProbeReceiver}]";

    private const string Asset = "type: ProbeVariable";

    /// <summary>What the content holds when it is parsed ahead, and what it holds when the scene is loaded.</summary>
    public static TheoryData<string, string?, string?> Cases => new()
    {
        { "unchanged", Scene, Scene },
        { "not valid YAML", "objects:\n  - {name: Probe, components: [{type: ProbeComponent}\n", "objects:\n  - {name: Probe, components: [{type: ProbeComponent}\n" },
        { "faulty fields", "objects:\n  - name: Probe\n    components: [{type: ProbeComponent, m_Count: abc}]\n", "objects:\n  - name: Probe\n    components: [{type: ProbeComponent, m_Count: abc}]\n" },
        { "edited after the parse", Scene, Scene.Replace("m_Count: 3", "m_Count: 5", StringComparison.Ordinal) },
        { "written after the parse", null, Scene },
        { "removed after the parse", Scene, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void LoadScene_FilesParsedAhead_EndsAsALoadThatParsesThemItself(string name, string? parsedText, string? loadedText)
    {
        // Both runs load the same final content, so a difference between them can only come from
        // the earlier parse.
        var expected = Outcome(loadedText, parseAhead: null);

        // A null parsedText means the scene file is absent during the parse. It is passed on as an
        // empty string because null already tells Outcome to skip parsing ahead.
        var actual = Outcome(loadedText, parseAhead: parsedText ?? "");

        Assert.True(expected == actual, $"{name}: '{actual}' where a load without parsing ahead gives '{expected}'");
    }

    [Fact]
    public void LoadScene_FilesParsedAhead_TakesEachOnce()
    {
        using var h = Harness(Scene);
        // Harness adds no assets/Unused.yaml, so four requested paths give three entries: a path
        // without content is passed over and does not fail the parse.
        h.Loader.ParsedAhead = ParsedContent.Parse(h.Content, [ScenePath, "templates/Entry.yaml", "assets/vars/Speed.yaml", "assets/Unused.yaml"]);
        Assert.Equal(3, h.Loader.ParsedAhead.Count);

        h.Loader.LoadScene(ScenePath);

        // The three files the scene reached were taken; a second load parses the scene itself.
        Assert.Equal(0, h.Loader.ParsedAhead.Count);
        Assert.Equal(3, h.Find<ProbeComponent>(h.Loader.LoadScene(ScenePath), "Probe").Count);
    }

    [Fact]
    public void TryTake_TextNotTheOneParsed_GivesNothingAndDropsTheParse()
    {
        var content = new MemoryContentSource().Add(ScenePath, Scene);
        var parsed = ParsedContent.Parse(content, [ScenePath]);

        // The added line is only a YAML comment and changes no data, yet the take fails, because
        // the match is on the text itself.
        Assert.False(parsed.TryTake(ScenePath, Scene + "\n# edited", out _, out _));
        // The original text fails as well, since the mismatch above already dropped the entry.
        // Swapping these two asserts would change what they prove.
        Assert.False(parsed.TryTake(ScenePath, Scene, out _, out _));
    }

    [Fact]
    public void FilesUnder_ContentFolder_ListsItsYamlFilesAsContentPaths()
    {
        using var folder = new TempDirectory("parsed-content-");
        foreach (var file in new[] { "build.yaml", "scenes/Main.yaml", "assets/audio/Music.yaml", "library/manifest.json", "notes.yaml.txt" })
        {
            var full = Path.Combine(folder.Path, file);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, "x: 1");
        }

        // The result is sorted here, so the test relies on no listing order. The name
        // notes.yaml.txt stays out because .yaml must be the end of the name.
        Assert.Equal(["assets/audio/Music.yaml", "build.yaml", "scenes/Main.yaml"], ParsedContent.FilesUnder(folder.Path).Order(StringComparer.Ordinal));
        Assert.Empty(ParsedContent.FilesUnder(Path.Combine(folder.Path, "missing")));
    }

    private static AuthoringHarness Harness(string? scene)
    {
        var h = new AuthoringHarness().With("templates/Entry.yaml", Template).With("assets/vars/Speed.yaml", Asset);
        // With a null scene the path is left out altogether, which differs from a scene file with
        // empty text.
        if (scene is not null) h.Content.Add(ScenePath, scene);
        return h;
    }

    // The scene's load as one line: the probe's count, or the load's errors.
    private static string Outcome(string? loadedText, string? parseAhead)
    {
        // Sets what the parse will see: the final text when nothing is parsed ahead, no scene file
        // for an empty string, otherwise the given text.
        using var h = Harness(parseAhead is null ? loadedText : parseAhead.Length == 0 ? null : parseAhead);
        if (parseAhead is not null)
        {
            h.Loader.ParsedAhead = ParsedContent.Parse(h.Content, [ScenePath, "templates/Entry.yaml", "assets/vars/Speed.yaml"]);
            // The content is swapped only after the parse, so the loader can meet text that no
            // longer matches. With m_Count 3 parsed and 5 loaded, the line must read "count 5".
            if (loadedText is null) h.Content.Remove(ScenePath);
            else h.Content.Add(ScenePath, loadedText);
        }

        try
        {
            return $"count {h.Find<ProbeComponent>(h.Loader.LoadScene(ScenePath), "Probe").Count}";
        }
        catch (AuthoredDataException e)
        {
            // File, line and key are part of the text, so a load from parsed files must also
            // report its errors at the same places.
            return string.Join("; ", e.Errors.Select(x => $"{x.File}:{x.Line} {x.Key}: {x.Message}"));
        }
    }
}
