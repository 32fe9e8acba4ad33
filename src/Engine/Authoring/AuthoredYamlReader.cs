using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace VideoLibrary.Engine.Authoring;

/// <summary>
/// Reads one YAML document into <see cref="AuthoredNode"/>s from the parser's events, so every node
/// keeps its line and duplicate keys are reported instead of silently replaced.
/// </summary>
internal sealed class AuthoredYamlReader
{
    private readonly IParser _parser;
    private readonly Dictionary<string, AuthoredNode> _anchors = new(StringComparer.Ordinal);
    private readonly List<(int Line, string Key, string Message)> _errors;

    // Where the reader is: the keys and item indexes from the root to the node being read, and the
    // '[' and '{' collections still open. Left as they were when the parser fails, to name the place.
    private readonly List<string> _path = new();
    private readonly Stack<(int Line, string Key, char Bracket)> _openFlows = new();

    private AuthoredYamlReader(string text, List<(int Line, string Key, string Message)> errors)
    {
        _parser = new Parser(new StringReader(text));
        _errors = errors;
    }

    /// <summary>Parses <paramref name="text"/>; returns null (with an error added) when it is not one YAML document.</summary>
    public static AuthoredNode? Read(string text, List<(int Line, string Key, string Message)> errors)
    {
        var reader = new AuthoredYamlReader(text, errors);
        try
        {
            return reader.ReadStream();
        }
        catch (YamlException ex)
        {
            reader.Fail((int)ex.Start.Line, Tidy(ex.Message));
            return null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            // The parser gives up on some broken flow collections without a YAML error of its own.
            reader.Fail(reader._lastLine, "the text cannot be read as YAML here (look for a '[' or '{' that is not closed)");
            return null;
        }
    }

    private int _lastLine = 1;

    private string CurrentKey
    {
        get
        {
            var key = new System.Text.StringBuilder();
            foreach (var part in _path)
            {
                if (key.Length > 0 && part[0] != '[') key.Append('.');
                key.Append(part);
            }

            return key.ToString();
        }
    }

    private void Fail(int line, string reason)
    {
        if (_openFlows.Count > 0)
        {
            // An unclosed bracket is reported where it was opened, which is where the fault is.
            var (openLine, key, bracket) = _openFlows.Peek();
            char closing = bracket == '[' ? ']' : '}';
            _errors.Add((openLine, key, $"not valid YAML: the '{bracket}' opened here is not closed with '{closing}' (reading stopped at line {line}: {reason})"));
            return;
        }

        _errors.Add((line, CurrentKey, $"not valid YAML: {reason}"));
    }

    private static string Tidy(string message)
    {
        // YamlDotNet prefixes its own "(Line: .., Col: ..)" position; the line is reported separately.
        int close = message.IndexOf("): ", StringComparison.Ordinal);
        return message.StartsWith("(Line", StringComparison.Ordinal) && close > 0 ? message[(close + 3)..] : message;
    }

    private AuthoredNode? ReadStream()
    {
        _parser.Consume<StreamStart>();
        if (_parser.TryConsume<StreamEnd>(out _)) return null;
        _parser.Consume<DocumentStart>();
        AuthoredNode root;
        if (_parser.Accept<DocumentEnd>(out var emptyEnd)) root = new ScalarNode((int)emptyEnd.Start.Line, "", true);
        else root = ReadNode();
        _parser.Consume<DocumentEnd>();
        if (_parser.Accept<DocumentStart>(out var second))
        {
            _errors.Add(((int)second.Start.Line, "", "a file holds one YAML document; remove the second '---' part"));
        }

        return root;
    }

    private AuthoredNode ReadNode()
    {
        var current = _parser.Current ?? throw new YamlException("unexpected end of the file");
        int line = (int)current.Start.Line;
        _lastLine = line;
        switch (current)
        {
            case AnchorAlias alias:
                _parser.MoveNext();
                if (_anchors.TryGetValue(alias.Value.Value, out var target)) return target;
                _errors.Add((line, CurrentKey, $"no anchor named '&{alias.Value.Value}' before this alias"));
                return new ScalarNode(line, "", true);
            case Scalar scalar:
                _parser.MoveNext();
                return Remember(scalar, new ScalarNode(line, scalar.Value, scalar.Style == ScalarStyle.Plain));
            case SequenceStart start:
            {
                if (start.Style == SequenceStyle.Flow) _openFlows.Push((line, CurrentKey, '['));
                _parser.MoveNext();
                var items = new List<AuthoredNode>();
                while (!_parser.Accept<SequenceEnd>(out _))
                {
                    _path.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[{items.Count}]"));
                    items.Add(ReadNode());
                    _path.RemoveAt(_path.Count - 1);
                }

                // Closed before the parser reads on, so a fault after the ']' is not blamed on it.
                if (start.Style == SequenceStyle.Flow) _openFlows.Pop();
                _parser.MoveNext();
                return Remember(start, new SequenceNode(line, items));
            }

            case MappingStart start:
            {
                if (start.Style == MappingStyle.Flow) _openFlows.Push((line, CurrentKey, '{'));
                _parser.MoveNext();
                var entries = new List<MappingNode.Entry>();
                var seen = new HashSet<string>(StringComparer.Ordinal);
                while (!_parser.Accept<MappingEnd>(out _))
                {
                    // The key is named before it is read: reading it already scans its value.
                    _path.Add(_parser.Current is Scalar named ? named.Value : "?");
                    var keyNode = ReadNode();
                    var value = ReadNode();
                    _path.RemoveAt(_path.Count - 1);
                    if (keyNode is not ScalarNode key)
                    {
                        _errors.Add((keyNode.Line, CurrentKey, "a key must be a plain name, not " + keyNode.Describe()));
                        continue;
                    }

                    if (!seen.Add(key.Value))
                    {
                        _errors.Add((key.Line, key.Value, "the key appears twice in this mapping"));
                        continue;
                    }

                    entries.Add(new MappingNode.Entry(key.Value, key.Line, value));
                }

                if (start.Style == MappingStyle.Flow) _openFlows.Pop();
                _parser.MoveNext();
                return Remember(start, new MappingNode(line, entries));
            }

            default:
                throw new YamlException(current.Start, current.End, $"unexpected {current.GetType().Name}");
        }
    }

    private AuthoredNode Remember(NodeEvent e, AuthoredNode node)
    {
        if (!e.Anchor.IsEmpty) _anchors[e.Anchor.Value] = node;
        return node;
    }
}
