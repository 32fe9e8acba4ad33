using System.Collections;
using System.Numerics;
using VideoLibrary.App.Core;
using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Routines;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Catalogue;

/// <summary>
/// Builds the visible video list for a tag: the favourites, the ten newest, or every video carrying the
/// tag, one entry per video copied from the entry template, with its thumbnail (downloaded a quarter of
/// a second apart per entry position, then kept on the catalogue entry for every later list), duration
/// text, favourite mark and exit bar; an empty list shows its authored placeholder. Called from authored
/// wiring (a string listener) and by <see cref="VimeoListReenabler"/>.
/// <para>
/// The entry template as addressed: the root carries <see cref="VideoItem"/> and a rectangle; child 0 is
/// the target (a raw image for the thumbnail and a button); the target's child 1 is the loading mark,
/// child 0 of its child 2 the duration text, and its direct children "Favorite" and "ExitTime" the
/// favourite mark and the exit mark, whose child 0 is the exit bar. A template that lacks one of these
/// still gives complete entries otherwise: the missing piece's step is skipped and named once in the log.
/// </para>
/// </summary>
public sealed class VimeoListVisualizer : Component
{
    /// <summary>Seconds between the thumbnail downloads of two neighbouring entries.</summary>
    public const float DownloadStagger = 0.25f;

    /// <summary>How many entries the list of the newest videos shows at most.</summary>
    public const int NewestCount = 10;

    private const string FavoriteName = "Favorite";
    private const string ExitTimeName = "ExitTime";
    private const string TitleName = "Title";
    private const string NoPictureName = "NoPicture";

    // Editor-set.
    private VideoList? m_RuntimeVideoList = null;
    private VideoItem? m_VideoItemTemplate = null;
    private Transform? m_VideoItemContainer = null;
    private BetterScrollRect? m_ScrollRect = null;
    private SceneObject? _GenericListEmptyTemplate = null;
    private StringVariable? _FavoritesListTag = null;
    private SceneObject? _FavoritesListEmptyTemplate = null;
    private StringVariable? _NewListTag = null;
    private SceneObject? _NewListEmptyTemplate = null;
#pragma warning disable CS0414 // authored, shown by no operation of this component
    private VimeoListTitle? _ListTitle = null;
#pragma warning restore CS0414

    private string? _LastListTag;

    // Run-time only (readonly: neither authored nor copied): what the log was already told is missing.
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    /// <summary>The tag of the last list built; null before the first.</summary>
    public string? LastListTag => _LastListTag;

    /// <summary>
    /// Rebuilds the list for <paramref name="tag"/>: removes every child of the container (at the end of
    /// this frame), scrolls to the top when the tag differs from the last one, and builds one entry per
    /// matching video, or the matching placeholder when there is none.
    /// </summary>
    public void VisualizeVideosByTag(string? tag)
    {
        CleanVideos();
        if (!string.Equals(tag, _LastListTag, StringComparison.Ordinal) && m_ScrollRect is not null) m_ScrollRect.VerticalNormalizedPosition = 1f;
        _LastListTag = tag;

        List<VideoList.VideoData> videos;
        SceneObject? placeholder;
        if (_FavoritesListTag is not null && string.Equals(tag, _FavoritesListTag.RuntimeValue, StringComparison.Ordinal))
        {
            videos = m_RuntimeVideoList?.GetVideosByFavorite() ?? new List<VideoList.VideoData>();
            placeholder = _FavoritesListEmptyTemplate;
        }
        else if (_NewListTag is not null && string.Equals(tag, _NewListTag.RuntimeValue, StringComparison.Ordinal))
        {
            videos = m_RuntimeVideoList?.GetVideosByNewest(NewestCount) ?? new List<VideoList.VideoData>();
            placeholder = _NewListEmptyTemplate;
        }
        else
        {
            // A missing tag matches only an entry that carries a missing tag name.
            videos = m_RuntimeVideoList?.GetVideosByTag(tag!) ?? new List<VideoList.VideoData>();
            placeholder = _GenericListEmptyTemplate;
        }

        if (m_VideoItemContainer is null)
        {
            ReportMissing("container", "the list visualiser has no entry container; no list is shown");
            return;
        }

        if (videos.Count > 0)
        {
            if (m_VideoItemTemplate is null)
            {
                ReportMissing("template", "the list visualiser has no entry template; no entries are shown");
                return;
            }

            for (int k = 0; k < videos.Count; k++) BuildEntry(videos[k], k);
        }
        else if (placeholder is not null)
        {
            var copy = Host.Instantiate(placeholder, m_VideoItemContainer);
            copy.Transform.LocalScale = Vector3.One;
        }
    }

    /// <summary>Builds the last list again from the catalogue as it is now (after a refetch that recovered from a failure).</summary>
    public void Rebuild() => VisualizeVideosByTag(_LastListTag);

    /// <summary>Does nothing: this component shows no list title.</summary>
    public void SetListTitle(string title)
    {
    }

    private void BuildEntry(VideoList.VideoData entry, int index)
    {
        var root = Host.Instantiate(m_VideoItemTemplate!.SceneObject, m_VideoItemContainer);
        root.Transform.LocalScale = Vector3.One;
        SetTitle(root, entry);
        var target = ChildAt(root, 0, "child 0 (the target)");
        if (target is not null)
        {
            CheckVideoUserData(target, entry);
            // The entry opens and shows its length at once; only the picture waits for its download.
            SetDuration(entry, target);
            if (target.GetComponent<Button>() is { } button) button.Interactable = true;
            if (entry.texture is not Texture) StartRoutine(ApplyFetchedTexture(entry, target, index));
            else ApplyTexture(entry, target);
        }

        root.GetComponent<VideoItem>()?.SetVideoID(entry.video.id);
    }

    private void CleanVideos()
    {
        if (m_VideoItemContainer is null) return;
        for (int i = 0; i < m_VideoItemContainer.ChildCount; i++) Host.Destroy(m_VideoItemContainer.GetChild(i).SceneObject);
    }

    private void CheckVideoUserData(SceneObject target, VideoList.VideoData v)
    {
        var userData = v.userData;
        if (userData is null) return;
        var favorite = NamedChild(target, FavoriteName);
        favorite?.SetActive(userData.Favorited);
        var exitTime = NamedChild(target, ExitTimeName);
        if (exitTime is null) return;
        // A float comparison: 0.05f itself lies just above 0.05 and must still hide the bar.
        exitTime.SetActive(userData.NormalizedExitTime > 0.05f);
        if (!exitTime.ActiveSelf) return;
        var bar = ChildAt(exitTime, 0, "child 0 of \"ExitTime\" (the exit bar)");
        if (bar is null) return;
        if (bar.GetComponent<RectTransform>() is not { } barRect)
        {
            ReportMissing("exit bar rect", $"the exit bar of the list entry template '{m_VideoItemTemplate!.SceneObject.Name}' has no rectangle; exit bars are not set");
            return;
        }

        barRect.AnchorMax = new Vector2(userData.NormalizedExitTime, barRect.AnchorMax.Y);
    }

    private IEnumerator ApplyFetchedTexture(VideoList.VideoData v, SceneObject target, int index)
    {
        yield return new WaitForSeconds(index * DownloadStagger);
        var download = Downloader().Download(v.imgUrl);
        yield return download;
        if (download.Texture is not { } texture)
        {
            // The entry stays tappable and shows a plain tile with its title instead of a spinner for ever.
            Log.Error(download.Error ?? "the thumbnail download ended without an image: " + v.imgUrl);
            ShowNoPicture(v, target);
            yield break;
        }

        // Kept on the catalogue entry even when this list is gone: every later list reuses it.
        v.texture = texture;
        ApplyTexture(v, target);
    }

    private void ShowNoPicture(VideoList.VideoData v, SceneObject target)
    {
        if (target.IsDestroyed) return;
        ChildAt(target, 1, "child 1 of the target (the loading mark)")?.SetActive(false);
        var tile = OptionalChild(target, NoPictureName);
        if (tile is null) return;
        tile.SetActive(true);
        var label = tile.GetComponentInChildren<Text>();
        if (label is not null) label.Content = v.name.Length > 0 ? v.name : "No picture";
    }

    private void SetTitle(SceneObject root, VideoList.VideoData v)
    {
        var title = OptionalChild(root, TitleName);
        if (title?.GetComponent<Text>() is { } text) text.Content = v.name;
    }

    private void ApplyTexture(VideoList.VideoData v, SceneObject target)
    {
        if (target.IsDestroyed || v.texture is not Texture texture) return;
        if (target.GetComponent<RawImage>() is { } image)
        {
            image.Texture = texture;
            image.Color = new Color(1f, 1f, 1f, 1f);
        }
        else
        {
            ReportMissing("raw image", $"the target of the list entry template '{m_VideoItemTemplate!.SceneObject.Name}' has no raw image; thumbnails are not shown");
        }

        float aspect = (float)texture.Width / texture.Height;
        var entryRect = target.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        // An empty image has no proportions to follow; the entry keeps its authored height.
        if (entryRect is not null && float.IsFinite(aspect) && aspect > 0f) StartRoutine(CalcRectAspect(aspect, entryRect, target.GetComponent<RectTransform>()));
        if (target.GetComponent<Button>() is { } button) button.Interactable = true;
        else ReportMissing("button", $"the target of the list entry template '{m_VideoItemTemplate!.SceneObject.Name}' has no button; entries cannot be tapped");
        ChildAt(target, 1, "child 1 of the target (the loading mark)")?.SetActive(false);
    }

    private IEnumerator CalcRectAspect(float aspect, RectTransform rect, RectTransform? picture)
    {
        yield return WaitForEndOfFrame.Instance;
        if (rect.IsDestroyed || rect.SceneObject.IsDestroyed) yield break;
        // The picture takes the thumbnail's proportions; what the entry holds beside it (its title) keeps its height.
        float beside = picture is null || picture.IsDestroyed ? 0f : MathF.Max(0f, rect.Rect.Height - picture.Rect.Height);
        rect.SetSizeWithCurrentAnchors(RectAxis.Vertical, (rect.SizeDelta.X / aspect) + beside);
        rect.ForceUpdateRectTransforms();
    }

    private void SetDuration(VideoList.VideoData v, SceneObject target)
    {
        if (target.IsDestroyed) return;
        var info = ChildAt(target, 2, "child 2 of the target");
        var label = info is null ? null : ChildAt(info, 0, "child 0 of child 2 of the target (the duration text)");
        if (label is null) return;
        if (label.GetComponent<Text>() is not { } text)
        {
            ReportMissing("duration text", $"the duration child of the list entry template '{m_VideoItemTemplate!.SceneObject.Name}' has no text; durations are not shown");
            return;
        }

        text.Content = Utility.GetPrettyTime(v.duration * 1000f);
    }

    private IImageDownloader Downloader()
    {
        var downloader = Host.Services.Get<IImageDownloader>();
        if (downloader is not null) return downloader;
        // Nothing chosen at start-up: the managed HTTP downloader serves this host from now on.
        var fallback = new HttpImageDownloader(Host.MainThread, HttpTransport.Of(Host));
        Host.Services.Register<IImageDownloader>(fallback);
        return fallback;
    }

    private SceneObject? ChildAt(SceneObject parent, int index, string what)
    {
        var t = parent.Transform;
        if (index < t.ChildCount) return t.GetChild(index).SceneObject;
        ReportMissingChild(what);
        return null;
    }

    // A template may go without a title or a no-picture tile: entries then show neither.
    private static SceneObject? OptionalChild(SceneObject parent, string name)
    {
        var t = parent.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).SceneObject.Name == name) return t.GetChild(i).SceneObject;
        }

        return null;
    }

    private SceneObject? NamedChild(SceneObject parent, string name)
    {
        var t = parent.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.Name == name) return child.SceneObject;
        }

        ReportMissingChild($"a child named \"{name}\" under the target");
        return null;
    }

    private void ReportMissingChild(string what) =>
        ReportMissing(what, $"the list entry template '{m_VideoItemTemplate?.SceneObject.Name}' has no {what}; that step is skipped for every entry");

    private void ReportMissing(string key, string message)
    {
        if (_reportedMissing.Add(key)) Log.Warning(message);
    }
}
