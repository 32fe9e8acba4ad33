using System.Globalization;
using System.Numerics;
using VideoLibrary.App.Core;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Catalogue;

/// <summary>
/// Fits the menu's tag buttons to the library once the catalogue is in (<see cref="Refresh"/>, from the
/// catalogue-ready channel): the authored buttons (children of <c>m_Container</c> named after their tag)
/// that no video carries are hidden, and buttons for the library's other tags are added from
/// <c>m_ButtonTemplate</c>, most used first, until <c>m_MaxButtons</c> buttons show. A generated button
/// does what an authored one does: it writes the list's title, then raises the show-list and the view
/// channel with its tag. An empty catalogue (a fetch that failed) leaves the authored buttons as they are.
/// </summary>
public sealed class LibraryTagButtons : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills them
    private VideoList? m_RuntimeVideoList;
    private Transform? m_Container;
    private SceneObject? m_ButtonTemplate;
    private GameEventString? m_ShowListEvent;
    private GameEventString? m_ViewEvent;
    private Text? m_ListTitle;
    private int m_MaxButtons = 60;
#pragma warning restore CS0649

    private readonly List<SceneObject> _generated = new();

    /// <summary>The tags of the buttons added for the library, in their order.</summary>
    public IReadOnlyList<string> AddedTags => _generated.ConvertAll(g => g.Name);

    /// <summary>The title a list of <paramref name="tag"/> shows: the tag with its first letter in capitals.</summary>
    public static string TitleOf(string tag) =>
        tag.Length == 0 ? tag : char.ToUpper(tag[0], CultureInfo.InvariantCulture) + tag[1..];

    /// <summary>Hides the authored buttons no video carries and adds buttons for the library's other tags.</summary>
    public void Refresh()
    {
        if (m_Container is null || m_RuntimeVideoList is null) return;
        foreach (var old in _generated) Host.Destroy(old);
        _generated.Clear();

        // The list counts its tags as the entries arrive, so a big catalogue is not walked again here.
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (tag, count) in m_RuntimeVideoList.TagCounts)
        {
            if (!string.IsNullOrWhiteSpace(tag)) counts[tag] = count;
        }

        bool haveCatalogue = m_RuntimeVideoList.Entries.Count > 0;
        var authored = new HashSet<string>(StringComparer.Ordinal);
        int shown = 0;
        for (int i = 0; i < m_Container.ChildCount; i++)
        {
            var child = m_Container.GetChild(i).SceneObject;
            if (child.IsDestroyPending) continue;
            authored.Add(child.Name);
            bool show = !haveCatalogue || counts.ContainsKey(child.Name);
            if (child.ActiveSelf != show) child.SetActive(show);
            if (show) shown++;
        }

        if (m_ButtonTemplate is null) return;
        // Most used first, then by name. A plain sort of the names: this runs once, in the frame the
        // catalogue arrives, where compiling query operators over (tag, count) pairs cost milliseconds.
        var others = new List<string>();
        foreach (var tag in counts.Keys)
        {
            if (!authored.Contains(tag)) others.Add(tag);
        }

        others.Sort((a, b) => counts[a] != counts[b] ? counts[b].CompareTo(counts[a]) : string.CompareOrdinal(a, b));
        int room = Math.Max(0, m_MaxButtons - shown);
        for (int i = 0; i < others.Count && i < room; i++) _generated.Add(MakeButton(others[i]));
    }

    private SceneObject MakeButton(string tag)
    {
        var copy = Host.Instantiate(m_ButtonTemplate!, m_Container);
        copy.Name = tag;
        copy.Transform.LocalScale = Vector3.One;
        string title = TitleOf(tag);
        var label = copy.GetComponentInChildren<Text>();
        if (label is not null) label.Content = title;
        copy.GetComponent<Button>()?.onClick.AddListener(() =>
        {
            if (m_ListTitle is not null) m_ListTitle.Content = title;
            m_ShowListEvent?.Raise(tag);
            m_ViewEvent?.Raise(tag);
        });
        return copy;
    }
}
