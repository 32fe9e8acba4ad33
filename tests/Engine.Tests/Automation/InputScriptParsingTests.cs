/*
 * Checks the text side of input scripts: which lines parse into which steps, what the errors say,
 * and how a script is loaded from disk. Good lines are compared as whole steps, built from a
 * shared base step and changed by each row. Malformed lines are parsed inside a longer script, so
 * that the reported line number is checked along with the reason. The loading tests use real files
 * in the temp folder, because screenshot names are resolved against the place where the script
 * lies.
 */
using System.Numerics;
using VideoLibrary.Engine.Automation;
using VideoLibrary.Engine.Input;

namespace VideoLibrary.Engine.Tests.Automation;

public class InputScriptParsingTests
{
    /// <summary>
    /// Each expected step sets just what its line should fill in, so a property left out is checked
    /// to keep its default. The "wait until" rows expect 60 seconds although their lines give no
    /// time: that is the limit the parser supplies. The rows with quoted paths show that a keyword
    /// such as "until" or "text" inside the quotes stays part of the path.
    /// </summary>
    public static TheoryData<string, ScriptStep> GoodLines => new()
    {
        { "wait 0.5", Step(ScriptStepKind.Wait) with { Seconds = 0.5 } },
        { "WAIT 2", Step(ScriptStepKind.Wait) with { Seconds = 2 } },
        { "wait 0", Step(ScriptStepKind.Wait) },
        { "wait until Canvas/Panel active", Step(ScriptStepKind.WaitUntil) with { Until = ScriptStepKind.ExpectActive, Path = "Canvas/Panel", Seconds = 60 } },
        { "Wait Until Main Camera/Title inactive", Step(ScriptStepKind.WaitUntil) with { Until = ScriptStepKind.ExpectInactive, Path = "Main Camera/Title", Seconds = 60 } },
        { "wait until \"Canvas/until\" text \"Ready\"", Step(ScriptStepKind.WaitUntil) with { Until = ScriptStepKind.ExpectText, Path = "Canvas/until", Text = "Ready", Seconds = 60 } },
        { "click Canvas/Play Button", Step(ScriptStepKind.Click) with { Path = "Canvas/Play Button" } },
        { "click \"Canvas/Play Button\"", Step(ScriptStepKind.Click) with { Path = "Canvas/Play Button" } },
        { "press 10 20.5", Step(ScriptStepKind.Press) with { From = new Vector2(10, 20.5f) } },
        { "release 10 20", Step(ScriptStepKind.Release) with { From = new Vector2(10, 20) } },
        { "drag 1 2 3 4 0.25", Step(ScriptStepKind.Drag) with { From = new Vector2(1, 2), To = new Vector2(3, 4), Seconds = 0.25 } },
        { "key escape", Step(ScriptStepKind.Key) with { Key = Key.Escape } },
        { "key Enter", Step(ScriptStepKind.Key) with { Key = Key.Enter } },
        { "key esc", Step(ScriptStepKind.Key) with { Key = Key.Escape } },
        { "key q", Step(ScriptStepKind.Key) with { Key = Key.Q } },
        { "focus lost", Step(ScriptStepKind.Focus) with { Focused = false } },
        { "focus gained", Step(ScriptStepKind.Focus) with { Focused = true } },
        { "screenshot shots/before.png", Step(ScriptStepKind.Screenshot) with { File = "shots/before.png" } },
        { "expect Canvas/Panel active", Step(ScriptStepKind.ExpectActive) with { Path = "Canvas/Panel" } },
        { "expect Main Camera/Title inactive", Step(ScriptStepKind.ExpectInactive) with { Path = "Main Camera/Title" } },
        { "expect Canvas/Label text \"Grüße, \\\"du\\\"\"", Step(ScriptStepKind.ExpectText) with { Path = "Canvas/Label", Text = "Grüße, \"du\"" } },
        { "expect Canvas/Label text \"\"", Step(ScriptStepKind.ExpectText) with { Path = "Canvas/Label", Text = "" } },
        { "expect \"Canvas/a text b\" text \"x\"", Step(ScriptStepKind.ExpectText) with { Path = "Canvas/a text b", Text = "x" } },
        { "  quit  ", Step(ScriptStepKind.Quit) },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Parse_GoodLine_GivesTheStep(string line, ScriptStep expected)
    {
        var script = InputScript.Parse(line, "test.txt");

        // Source is the line without its outer spaces, so "  quit  " expects "quit". The
        // comparison takes in the line number too, and Assert.Single rejects any extra step.
        Assert.Equal(expected with { Source = line.Trim() }, Assert.Single(script.Steps));
    }

    /// <summary>
    /// Each reason is a fragment looked for inside the error, so the message may say more around
    /// it. The "wait NaN" row matters because .NET number parsing accepts that word, and a wait of
    /// NaN seconds could not be compared with elapsed time.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown step 'jump'; expected one of wait, click")]
    [InlineData("wait", "wait takes SECONDS")]
    [InlineData("wait 1 2", "wait takes SECONDS")]
    [InlineData("wait soon", "'soon' is not a number")]
    [InlineData("wait -1", "wait needs 0 or more seconds, not '-1'")]
    [InlineData("wait until", "wait until takes PATH active, PATH inactive or PATH text")]
    [InlineData("wait until Canvas/Panel", "wait until takes PATH active, PATH inactive or PATH text")]
    [InlineData("wait until Canvas/Panel shown", "wait until takes PATH active, PATH inactive or PATH text")]
    [InlineData("wait until Canvas/Label text ready", "wait until PATH text needs the text in double quotes")]
    [InlineData("wait NaN", "'NaN' is not a number")]
    [InlineData("click", "click takes the PATH of an object")]
    [InlineData("click \"Canvas/Button\" twice", "nothing may follow the quoted PATH")]
    [InlineData("press 10", "press takes X Y")]
    [InlineData("release 10 up", "'up' is not a number")]
    [InlineData("drag 1 2 3 4", "drag takes X1 Y1 X2 Y2 SECONDS")]
    [InlineData("drag 1 2 3 4 -0.5", "drag needs 0 or more seconds")]
    [InlineData("key F13", "unknown key 'F13'; expected one of Escape, Enter")]
    [InlineData("key 3", "unknown key '3'")]
    [InlineData("key", "key takes a key NAME")]
    [InlineData("focus maybe", "focus takes lost or gained, not 'maybe'")]
    [InlineData("screenshot shot.jpg", "screenshot needs a file name ending in .png, not 'shot.jpg'")]
    [InlineData("screenshot", "screenshot takes a FILE name")]
    [InlineData("expect Canvas/Panel", "expect takes PATH active, PATH inactive or PATH text")]
    [InlineData("expect Canvas/Panel visible", "expect takes PATH active, PATH inactive or PATH text")]
    [InlineData("expect Canvas/Panel active now", "expect takes PATH active, PATH inactive or PATH text")]
    [InlineData("expect active", "expect takes PATH active, PATH inactive or PATH text")]
    [InlineData("expect Canvas/Label text hello", "needs the text in double quotes")]
    [InlineData("expect Canvas/Label text \"open", "a quoted value has no closing quote")]
    [InlineData("expect Canvas/Label text \"a\"b", "a closing quote must be followed by a space")]
    [InlineData("quit now", "quit takes nothing after it")]
    public void Parse_MalformedLine_FailsNamingTheFileLineAndReason(string line, string reason)
    {
        var text = "# a comment\n\nwait 1\n" + line + "\nquit\n";

        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "test.txt"));

        var error = Assert.Single(e.Errors);
        Assert.StartsWith("test.txt:4: ", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        // The error quotes the offending line in full at its end, whatever the reason before it.
        Assert.EndsWith($"'{line}'", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_SeveralMalformedLines_ListsEveryOneInLineOrder()
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("wait x\nquit\nhop\n", "s.txt"));

        Assert.Equal(2, e.Errors.Count);
        Assert.StartsWith("s.txt:1: ", e.Errors[0], StringComparison.Ordinal);
        Assert.StartsWith("s.txt:3: ", e.Errors[1], StringComparison.Ordinal);
        // The second error must also be in the exception's own message, where someone who prints
        // just that will see it.
        Assert.Contains(e.Errors[1], e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_CommentsBlankLinesAndCarriageReturns_AreSkippedButCounted()
    {
        var script = InputScript.Parse("# setup\r\n\r\n   \r\n  # indented comment\r\nwait 1\r\nquit", "s.txt");

        Assert.Equal([5, 6], script.Steps.Select(s => s.Line));
        Assert.Equal(["wait 1", "quit"], script.Steps.Select(s => s.Source));
    }

    [Fact]
    public void Load_RelativeScreenshot_LandsBesideTheScript()
    {
        var folder = Directory.CreateTempSubdirectory("script-tests-").FullName;
        try
        {
            var path = Path.Combine(folder, "run.txt");
            // A path that is already absolute must come through unchanged, while the relative one
            // is joined to the script's folder. Neither image is ever created, since loading just
            // works out the names.
            var elsewhere = Path.Combine(Path.GetTempPath(), "elsewhere.png");
            File.WriteAllText(path, $"screenshot shots/a.png\nscreenshot {elsewhere}\n");

            var script = InputScript.Load(path);

            Assert.Equal(path, script.Name);
            // The expected path is combined from separate parts, so it has the platform's
            // separator even though the script writes a forward slash.
            Assert.Equal([Path.Combine(folder, "shots", "a.png"), elsewhere], script.Steps.Select(s => s.File));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Load_MissingFile_SaysItCannotReadIt()
    {
        // The GUID makes it practically certain that no such file exists, so the read has to fail.
        var path = Path.Combine(Path.GetTempPath(), "no-such-script-" + Guid.NewGuid().ToString("N") + ".txt");

        var e = Assert.Throws<InputScriptException>(() => InputScript.Load(path));

        Assert.StartsWith($"cannot read the input script {path}", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Base for the expected steps. Line is 1 because each good row is a script of a single line,
    /// and Source is replaced by the test before it compares.
    /// </summary>
    private static ScriptStep Step(ScriptStepKind kind) => new() { Kind = kind, Line = 1, Source = "" };
}
