/*
 * Covers VimeoListReenabler.DetermineVideoRenenable, which takes one of two branches by the QR
 * reader flag. With the flag clear it rebuilds the last list and then announces its tag; with the
 * flag set it raises the disable channels in array order, builds nothing and clears the flag. The
 * Reenabler helper wires the component to a ListRig, and Channel attaches a recording listener to
 * each event, so the tests can check what was raised, in which order and what the list held at
 * that moment.
 */
using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Core;
using VideoLibrary.App.Tests.Catalogue;

namespace VideoLibrary.App.Tests.CatalogueLists;

public class VimeoListReenablerTests
{
    [Fact]
    public void DetermineVideoRenenable_ReaderClosedAfterFavourites_RebuildsThemInPlaceThenAnnouncesTheTag()
    {
        using var rig = new ListRig();
        var videos = rig.AddVideos(4);
        videos[0].userData.Favorited = true;
        videos[2].userData.Favorited = true;
        var (reenabler, reenabled, _) = Reenabler(rig, 0);
        rig.Build(ListRig.FavoritesTag);
        rig.ScrollTo(700);
        float scrolled = rig.Scroll.VerticalNormalizedPosition;
        // The flags change while the list is up: it was built from videos 0 and 2, and a rebuild
        // must give 2 and 3.
        videos[0].userData.Favorited = false;
        videos[3].userData.Favorited = true;

        reenabler.DetermineVideoRenenable();

        // The listener saw the list already rebuilt from the current flags.
        var (tag, idsWhenRaised) = Assert.Single(reenabled);
        Assert.Equal(ListRig.FavoritesTag, tag);
        Assert.Equal([videos[2].video.id, videos[3].video.id], idsWhenRaised);
        // Rebuilding the list under its own tag keeps the scroll position; only a change of tag
        // goes back to the top.
        Assert.Equal(scrolled, rig.Scroll.VerticalNormalizedPosition);
        Assert.False(reenabler.QRReaderIsActive);
    }

    [Fact]
    public void DetermineVideoRenenable_ReaderOpen_RaisesTheDisableChannelsInOrderAndBuildsNothing()
    {
        using var rig = new ListRig();
        rig.AddVideos(2);
        var (reenabler, reenabled, disabled) = Reenabler(rig, 3);
        rig.Build("nature");
        rig.Step();
        // The objects themselves are kept, not their ids, because a rebuild shows the same ids on
        // new objects.
        var before = rig.Shown;
        reenabler.SetQRReaderStatus(true);

        reenabler.DetermineVideoRenenable();

        Assert.Equal([("Disable0", ""), ("Disable1", ""), ("Disable2", "")], disabled);
        Assert.Empty(reenabled);
        Assert.Equal(before, rig.Shown);
        Assert.False(reenabler.QRReaderIsActive);

        // The flag was cleared: the next call takes the other branch.
        reenabler.DetermineVideoRenenable();
        Assert.Equal(3, disabled.Count);
        Assert.Equal("nature", Assert.Single(reenabled).Tag);
        Assert.DoesNotContain(rig.Shown, before.Contains);
    }

    [Fact]
    public void DetermineVideoRenenable_BeforeAnyList_BuildsTheListForNoTagAndAnnouncesNoTag()
    {
        using var rig = new ListRig();
        rig.AddVideos(3);
        var (reenabler, reenabled, _) = Reenabler(rig, 1);

        // No list was built before, so the last tag is null. A null tag matches no video, which
        // brings up the generic placeholder, and the announcement carries the null on.
        reenabler.DetermineVideoRenenable();

        Assert.Equal("GenericEmpty", Assert.Single(rig.Shown).Name);
        Assert.Null(Assert.Single(reenabled).Tag);
        Assert.Null(rig.Visualizer.LastListTag);
    }

    private static (VimeoListReenabler Reenabler, List<(string? Tag, int[] Ids)> Reenabled, List<(string Channel, string? Payload)> Disabled) Reenabler(ListRig rig, int disableChannels)
    {
        var reenabled = new List<(string? Tag, int[] Ids)>();
        var disabled = new List<(string Channel, string? Payload)>();
        // The ids are read inside the callback, at the moment of the raise. Announcing before
        // rebuilding would record the old entries. An object without a VideoItem, such as a
        // placeholder, counts as -1.
        var reenable = Channel(rig, "ListReenable", tag => reenabled.Add((tag, rig.Shown.Select(o => o.GetComponent<VideoItem>()?.VideoID ?? -1).ToArray())));
        var channels = new GameEventString[disableChannels];
        for (int i = 0; i < disableChannels; i++)
        {
            // Declared inside the loop so that each callback captures its own name; capturing i
            // would give all of them its final value.
            string name = "Disable" + i;
            channels[i] = Channel(rig, name, payload => disabled.Add((name, payload)));
        }

        var obj = rig.Host.CreateInactiveObject("ListReenabler");
        // Set fills the component's fields by name, so these strings must match the field names.
        // The object is activated afterwards, when the references are in place.
        var reenabler = obj.AddComponent<VimeoListReenabler>()
            .Set("_VimeoListVisualizer", rig.Visualizer)
            .Set("_ListReenableEvent", reenable)
            .Set("_ListDisableEvents", channels);
        obj.SetActive(true);
        return (reenabler, reenabled, disabled);
    }

    private static GameEventString Channel(ListRig rig, string name, Action<string?> onRaised)
    {
        var channel = new GameEventString { Name = name };
        channel.Load(rig.Host);
        var listenerObject = rig.Host.CreateInactiveObject(name + "Listener");
        var listener = listenerObject.AddComponent<GameEventListenerString>();
        listener.Event = channel;
        listener.Response.AddListener(onRaised);
        // Activated last, so the listener already has its event and response when it wakes.
        listenerObject.SetActive(true);
        return channel;
    }
}
