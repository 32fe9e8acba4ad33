using System.Text.Json;

namespace VideoLibrary.LocalService.Api;

/// <summary>
/// An object of the answers, written member by member straight to the writer: whole in its own
/// order, or, with a selection, the members it keeps in the selection's order, each trimmed by the
/// selection's part for it. A member's writer gets that part (null: whole); a plain value ignores it.
/// </summary>
/// <typeparam name="T">What the members are written from.</typeparam>
internal sealed class AnswerShape<T>
{
    private readonly Member[] _members;
    private readonly Dictionary<string, Member> _byName;

    /// <summary>The members in the order a whole object lists them; a member with a test is left out of an object whose source fails it.</summary>
    public AnswerShape(params (string Name, MemberWriter Write, Func<T, bool>? Has)[] members)
    {
        _members = members.Select(m => new Member(JsonEncodedText.Encode(m.Name, JsonAnswer.SerializerOptions.Encoder), m.Write, m.Has)).ToArray();
        _byName = members.Zip(_members).ToDictionary(p => p.First.Name, p => p.Second, StringComparer.Ordinal);
    }

    /// <summary>Writes one member's value from <paramref name="source"/>, trimmed by <paramref name="fields"/> when it is an object or a list of them.</summary>
    public delegate void MemberWriter(Utf8JsonWriter writer, T source, FieldSelection? fields);

    /// <summary>A member every object has.</summary>
    public static (string, MemberWriter, Func<T, bool>?) Always(string name, MemberWriter write) => (name, write, null);

    /// <summary>A member only the objects whose source passes <paramref name="has"/> have.</summary>
    public static (string, MemberWriter, Func<T, bool>?) When(string name, Func<T, bool> has, MemberWriter write) => (name, write, has);

    /// <summary>Writes the object from <paramref name="source"/>, whole or as <paramref name="fields"/> keeps it.</summary>
    public void Write(Utf8JsonWriter writer, T source, FieldSelection? fields)
    {
        writer.WriteStartObject();
        if (fields is null)
        {
            foreach (var member in _members)
            {
                if (member.Has is { } has && !has(source)) continue;
                writer.WritePropertyName(member.Name);
                member.Write(writer, source, null);
            }
        }
        else
        {
            foreach (var (name, child) in fields)
            {
                if (_byName.TryGetValue(name, out var member) && (member.Has is not { } has || has(source)))
                {
                    writer.WritePropertyName(member.Name);
                    member.Write(writer, source, child);
                }
            }
        }

        writer.WriteEndObject();
    }

    private sealed record Member(JsonEncodedText Name, MemberWriter Write, Func<T, bool>? Has);
}
