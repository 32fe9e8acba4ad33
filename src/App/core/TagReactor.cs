using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Core;

/// <summary>
/// Turns a view tag into a bool for a response list: whether the tag is one of the accepted tags, or
/// whether it differs from the rejected ones. Comparisons are ordinal; two absent tags are equal, an
/// absent and an empty one are not.
/// </summary>
public sealed class TagReactor : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private StringVariable[] m_ValidTags = [];
    private StringVariable[] m_InvalidTags = [];
    private ResponseList<bool> m_Event = new();
#pragma warning restore CS0649

    /// <summary>Invokes the verdict true when <paramref name="tag"/> is one of the accepted tags; otherwise invokes nothing.</summary>
    public void IsTagValid(string? tag)
    {
        foreach (var valid in m_ValidTags)
        {
            if (string.Equals(valid.RuntimeValue, tag, StringComparison.Ordinal))
            {
                m_Event.Invoke(true);
                return;
            }
        }
    }

    /// <summary>
    /// Invokes exactly one verdict: true when <paramref name="tag"/> differs from every rejected tag,
    /// false when it equals one of them or when there are no rejected tags.
    /// </summary>
    public void IsTagInvalid(string? tag)
    {
        if (m_InvalidTags.Length == 0)
        {
            m_Event.Invoke(false);
            return;
        }

        // A tag is rejected when it equals any rejected tag, not only when it equals all of them.
        foreach (var invalid in m_InvalidTags)
        {
            if (string.Equals(invalid.RuntimeValue, tag, StringComparison.Ordinal))
            {
                m_Event.Invoke(false);
                return;
            }
        }

        m_Event.Invoke(true);
    }
}
