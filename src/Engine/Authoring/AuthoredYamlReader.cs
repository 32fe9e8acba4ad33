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
            errors.Add(((int)ex.Start.Line, "", $"not valid YAML: {Tidy(ex.Message)}"));
            return null;
        }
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
        switch (current)
        {
            case AnchorAlias alias:
                _parser.MoveNext();
                if (_anchors.TryGetValue(alias.Value.Value, out var target)) return target;
                _errors.Add((line, "", $"no anchor named '&{alias.Value.Value}' before this alias"));
                return new ScalarNode(line, "", true);
            case Scalar scalar:
                _parser.MoveNext();
                return Remember(scalar, new ScalarNode(line, scalar.Value, scalar.Style == ScalarStyle.Plain));
            case SequenceStart start:
            {
                _parser.MoveNext();
                var items = new List<AuthoredNode>();
                while (!_parser.TryConsume<SequenceEnd>(out _)) items.Add(ReadNode());
                return Remember(start, new SequenceNode(line, items));
            }

            case MappingStart start:
            {
                _parser.MoveNext();
                var entries = new List<MappingNode.Entry>();
                var seen = new HashSet<string>(StringComparer.Ordinal);
                while (!_parser.TryConsume<MappingEnd>(out _))
                {
                    var keyNode = ReadNode();
                    var value = ReadNode();
                    if (keyNode is not ScalarNode key)
                    {
                        _errors.Add((keyNode.Line, "", "a key must be a plain name, not " + keyNode.Describe()));
                        continue;
                    }

                    if (!seen.Add(key.Value))
                    {
                        _errors.Add((key.Line, key.Value, "the key appears twice in this mapping"));
                        continue;
                    }

                    entries.Add(new MappingNode.Entry(key.Value, key.Line, value));
                }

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
