namespace VideoLibrary.Engine.Authoring;

/// <summary>A node of a parsed authored file, with the line it starts on.</summary>
internal abstract class AuthoredNode(int line)
{
    public int Line { get; } = line;

    /// <summary>What the node is, for messages ("a list", "a mapping", "'abc'").</summary>
    public abstract string Describe();
}

/// <summary>A scalar; <see cref="IsPlain"/> is false for quoted and block text.</summary>
internal sealed class ScalarNode(int line, string value, bool isPlain) : AuthoredNode(line)
{
    public string Value { get; } = value;

    public bool IsPlain { get; } = isPlain;

    /// <summary>An unquoted ~, null or nothing.</summary>
    public bool IsNull => IsPlain && Value is "" or "~" or "null" or "Null" or "NULL";

    public override string Describe() => IsNull ? "nothing" : $"'{Value}'";
}

/// <summary>A list.</summary>
internal sealed class SequenceNode(int line, IReadOnlyList<AuthoredNode> items) : AuthoredNode(line)
{
    public IReadOnlyList<AuthoredNode> Items { get; } = items;

    public override string Describe() => "a list";
}

/// <summary>A mapping with scalar keys, in authored order.</summary>
internal sealed class MappingNode(int line, IReadOnlyList<MappingNode.Entry> entries) : AuthoredNode(line)
{
    public IReadOnlyList<Entry> Entries { get; } = entries;

    public AuthoredNode? this[string key]
    {
        get
        {
            foreach (var e in Entries)
            {
                if (e.Key == key) return e.Value;
            }

            return null;
        }
    }

    public bool Has(string key) => this[key] is not null;

    public override string Describe() => "a mapping";

    public readonly record struct Entry(string Key, int Line, AuthoredNode Value);
}
