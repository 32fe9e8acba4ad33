/*
 * Turns one trimmed script line into a ScriptStep for InputScript.Parse. Parse splits off the
 * command word and hands the rest of the line to that command's reader. The readers share a small
 * tokenizer for words and double-quoted values, and helpers for numbers, keys and paths. A helper
 * reports bad input by throwing FormatException, which Parse alone turns into an error text and a
 * null step, so its caller can go on to collect faults from later lines. The class keeps no state
 * between lines and checks form only: whether a path names a real object shows when the step runs.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using VideoLibrary.Engine.Input;

namespace VideoLibrary.Engine.Automation;

/// <summary>Reads one line of an input script into a <see cref="ScriptStep"/>, or says what is wrong with it.</summary>
internal static class ScriptLine
{
    /// <summary>
    /// Goes into the unknown-step message only; the switch in Parse does the recognising, so a new
    /// command has to be added in both places.
    /// </summary>
    public const string Steps = "wait, click, press, release, drag, key, focus, screenshot, expect, quit";

    /// <summary>The scaled seconds a wait-until waits at the most: room for a busy machine, and an end for a hung one.</summary>
    public const double UntilLimitSeconds = 60;

    /// <summary>
    /// Extra spellings on top of the enum names. KeyName looks here first, so an alias wins over an
    /// enum name spelled the same.
    /// </summary>
    private static readonly Dictionary<string, Key> KeyAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["esc"] = Key.Escape,
        ["return"] = Key.Enter,
    };

    /// <summary>Parses <paramref name="text"/> (not blank, not a comment); null and a reason when it is malformed.</summary>
    public static ScriptStep? Parse(string text, int line, string? baseDirectory, out string? error)
    {
        var source = text.Trim();
        int space = IndexOfSpace(source);
        string command = space < 0 ? source : source[..space];
        string rest = space < 0 ? "" : source[(space + 1)..].Trim();
        // Kind is required, so the template starts as Quit and the other commands replace it with
        // a "with" copy. The quit arm returns the template as it stands.
        var step = new ScriptStep { Kind = ScriptStepKind.Quit, Line = line, Source = source };
        error = null;
        try
        {
            return command.ToLowerInvariant() switch
            {
                "wait" => Wait(step, rest),
                "click" => step with { Kind = ScriptStepKind.Click, Path = PathArgument(rest, "click takes the PATH of an object") },
                "press" => step with { Kind = ScriptStepKind.Press, From = Point(Words(rest, 2, "press takes X Y"), 0) },
                "release" => step with { Kind = ScriptStepKind.Release, From = Point(Words(rest, 2, "release takes X Y"), 0) },
                "drag" => Drag(step, rest),
                "key" => step with { Kind = ScriptStepKind.Key, Key = KeyName(Words(rest, 1, "key takes a key NAME")[0]) },
                "focus" => step with { Kind = ScriptStepKind.Focus, Focused = Focus(Words(rest, 1, "focus takes lost or gained")[0]) },
                "screenshot" => step with { Kind = ScriptStepKind.Screenshot, File = Screenshot(rest, baseDirectory) },
                "expect" => Expect(step, rest, "expect"),
                "quit" => rest.Length == 0 ? step : throw new FormatException("quit takes nothing after it"),
                _ => throw new FormatException($"unknown step '{command}'; expected one of {Steps}"),
            };
        }
        catch (FormatException e)
        {
            // The message lands in the middle of "name:line: reason: 'line'", so the texts thrown
            // below are short reasons without a line number or a closing full stop.
            error = e.Message;
            return null;
        }
    }

    private static ScriptStep Wait(ScriptStep step, string rest)
    {
        // The first word picks the form: "wait 2" is a plain wait, "wait until Menu active" reads
        // "Menu active" as an expectation. An empty rest takes the plain branch, where Words
        // rejects it for having no token.
        int space = IndexOfSpace(rest);
        if (!string.Equals(space < 0 ? rest : rest[..space], "until", StringComparison.OrdinalIgnoreCase))
        {
            return step with { Kind = ScriptStepKind.Wait, Seconds = Seconds(Words(rest, 1, "wait takes SECONDS, or until PATH active, PATH inactive or PATH text \"...\"")[0], "wait") };
        }

        var expectation = Expect(step, space < 0 ? "" : rest[(space + 1)..].Trim(), "wait until");
        // The expectation's Path and Text carry over, and its kind moves to Until, because Kind
        // must now say WaitUntil. The runner puts Until back into Kind to test the condition each
        // frame.
        return expectation with { Kind = ScriptStepKind.WaitUntil, Until = expectation.Kind, Seconds = UntilLimitSeconds };
    }

    private static ScriptStep Drag(ScriptStep step, string rest)
    {
        var words = Words(rest, 5, "drag takes X1 Y1 X2 Y2 SECONDS");
        return step with { Kind = ScriptStepKind.Drag, From = Point(words, 0), To = Point(words, 2), Seconds = Seconds(words[4], "drag") };
    }

    private static ScriptStep Expect(ScriptStep step, string rest, string verb)
    {
        string usage = verb + " takes PATH active, PATH inactive or PATH text \"...\"";
        // The loop below stops at index 1, so at least one token is left for the path; "expect
        // active" therefore ends in the usage error.
        var tokens = Tokenize(rest);
        // The path may hold spaces unquoted ("Main Camera/Title"), so the state is found from the end.
        for (int i = tokens.Count - 1; i >= 1; i--)
        {
            var t = tokens[i];
            // A quoted token is data, not a state word: in expect Title text "active" the last
            // token is passed over and "text" is found.
            if (t.Quoted) continue;
            string word = t.Value.ToLowerInvariant();
            if (word is not ("active" or "inactive" or "text")) continue;
            string path = JoinedPath(rest, tokens, i);
            if (word == "text")
            {
                // The quoted value must be the very last token, so text stands at Count - 2.
                // Quotes are demanded even for a single word.
                if (i != tokens.Count - 2 || !tokens[i + 1].Quoted) throw new FormatException(verb + " PATH text needs the text in double quotes after it, and nothing more");
                return step with { Kind = ScriptStepKind.ExpectText, Path = path, Text = tokens[i + 1].Value };
            }

            // Rejects trailing words, as in "expect Menu active now", where the search passes
            // "now" and finds "active" one place too early.
            if (i != tokens.Count - 1) throw new FormatException(usage);
            return step with { Kind = word == "active" ? ScriptStepKind.ExpectActive : ScriptStepKind.ExpectInactive, Path = path };
        }

        throw new FormatException(usage);
    }

    // The path is what stands before the state word: one quoted token, or the raw words as written.
    private static string JoinedPath(string rest, List<Token> tokens, int stateIndex)
    {
        if (tokens[0].Quoted)
        {
            if (stateIndex != 1) throw new FormatException("a quoted PATH must be followed by active, inactive or text");
            return CheckPath(tokens[0].Value);
        }

        for (int i = 0; i < stateIndex; i++)
        {
            if (tokens[i].Quoted) throw new FormatException("quote the whole PATH or none of it");
        }

        // Slicing the raw text keeps the spacing inside the path, which joining tokens would lose.
        // For "Main Camera/Title active" the tokens span 0..4, 5..17 and 18..24, so the slice
        // 0..17 gives "Main Camera/Title".
        return CheckPath(rest[tokens[0].Start..tokens[stateIndex - 1].End]);
    }

    private static string PathArgument(string rest, string usage)
    {
        if (rest.Length == 0) throw new FormatException(usage);
        // With no state word to look for, an unquoted path is simply the whole rest of the line,
        // inner spaces included.
        if (rest[0] != '"') return CheckPath(rest);
        var tokens = Tokenize(rest);
        if (tokens.Count != 1) throw new FormatException($"{usage}; nothing may follow the quoted PATH");
        return CheckPath(tokens[0].Value);
    }

    private static string CheckPath(string path)
    {
        // A path of nothing but slashes counts as empty. Otherwise the path is returned unchanged,
        // with any leading or trailing slashes.
        if (path.Trim('/').Length == 0) throw new FormatException("the PATH is empty");
        return path;
    }

    private static string Screenshot(string rest, string? baseDirectory)
    {
        var file = PathArgument(rest, "screenshot takes a FILE name");
        if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new FormatException($"screenshot needs a file name ending in .png, not '{file}'");
        if (baseDirectory is null) return file;
        try
        {
            // Combine drops the base directory when the file is already rooted, so an absolute
            // name stays where it points.
            return System.IO.Path.GetFullPath(System.IO.Path.Combine(baseDirectory, file));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // Rethrown as FormatException because Parse catches nothing else; the line is then
            // listed with the other malformed ones.
            throw new FormatException($"'{file}' is not a usable file name", e);
        }
    }

    private static List<string> Words(string rest, int count, string usage)
    {
        var tokens = Tokenize(rest);
        // The count must match exactly, which lets callers index the result without checking.
        if (tokens.Count != count) throw new FormatException(usage);
        var words = new List<string>(count);
        foreach (var t in tokens) words.Add(t.Value);
        return words;
    }

    private static Vector2 Point(List<string> words, int at) => new(Number(words[at]), Number(words[at + 1]));

    private static float Number(string word) => (float)Double(word);

    private static double Double(string word)
    {
        // The invariant culture makes "1.5" read alike on every machine. The finite check is
        // needed because TryParse also accepts "NaN" and "Infinity".
        if (!double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !double.IsFinite(value))
        {
            throw new FormatException($"'{word}' is not a number");
        }

        return value;
    }

    private static double Seconds(string word, string step)
    {
        double s = Double(word);
        if (s < 0) throw new FormatException($"{step} needs 0 or more seconds, not '{word}'");
        return s;
    }

    private static Key KeyName(string word)
    {
        if (KeyAliases.TryGetValue(word, out var alias)) return alias;
        // Enum parsing would also take "3" for the fourth key, so only names count.
        foreach (var key in Enum.GetValues<Key>())
        {
            if (string.Equals(key.ToString(), word, StringComparison.OrdinalIgnoreCase)) return key;
        }

        throw new FormatException($"unknown key '{word}'; expected one of {string.Join(", ", Enum.GetNames<Key>())}");
    }

    private static bool Focus(string word) => word.ToLowerInvariant() switch
    {
        "gained" => true,
        "lost" => false,
        _ => throw new FormatException($"focus takes lost or gained, not '{word}'"),
    };

    private static int IndexOfSpace(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsWhiteSpace(s[i])) return i;
        }

        return -1;
    }

    /// <summary>Splits at white space; a token starting with a double quote runs to the closing one (\" and \\ escape).</summary>
    private static List<Token> Tokenize(string s)
    {
        var tokens = new List<Token>();
        int i = 0;
        while (i < s.Length)
        {
            if (char.IsWhiteSpace(s[i]))
            {
                i++;
                continue;
            }

            int start = i;
            if (s[i] != '"')
            {
                while (i < s.Length && !char.IsWhiteSpace(s[i])) i++;
                // A quote inside a bare word is an ordinary character; only one at the start of a
                // token opens a quoted value.
                tokens.Add(new Token(s[start..i], false, start, i));
                continue;
            }

            var value = new StringBuilder();
            i++;
            bool closed = false;
            while (i < s.Length)
            {
                char c = s[i++];
                if (c == '"')
                {
                    closed = true;
                    break;
                }

                // The backslash is dropped only before a quote or another backslash, so "a\"b"
                // yields a"b while the backslash in "a\b" stays.
                if (c == '\\' && i < s.Length && s[i] is '"' or '\\') c = s[i++];
                value.Append(c);
            }

            if (!closed) throw new FormatException("a quoted value has no closing quote");
            if (i < s.Length && !char.IsWhiteSpace(s[i])) throw new FormatException("a closing quote must be followed by a space or the end of the line");
            tokens.Add(new Token(value.ToString(), true, start, i));
        }

        return tokens;
    }

    /// <summary>
    /// Start is inclusive and End exclusive, both offsets into the tokenized string. For a quoted
    /// token they take in the quotes, while Value is the unescaped content.
    /// </summary>
    private readonly record struct Token(string Value, bool Quoted, int Start, int End);
}
