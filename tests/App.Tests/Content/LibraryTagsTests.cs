using VideoLibrary.App.Catalogue;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Tests.Content;

/// <summary>
/// The menu's tag buttons in the real start scene, for a library whose videos carry other tags than the
/// authored buttons name (as every library made from a folder of one's own files does).
/// </summary>
public sealed class LibraryTagsTests : IAsyncLifetime
{
    private const string Tags = "UI/Menu/Card/Choices/TagScroll/Viewport/Tags";

    private AppContentRig _rig = null!;

    public async Task InitializeAsync()
    {
        // The sample's videos, all tagged "nature" but three: two "sunsets" and one "harbour".
        var sample = AppContentRig.SampleManifest;
        int k = 0;
        var videos = sample.Videos.Select(v => v.Folder != 1001 ? v : v with
        {
            Tags = (k++) switch
            {
                0 => ["sunsets", "nature"],
                1 => ["sunsets"],
                2 => ["harbour"],
                _ => ["nature"],
            },
        }).ToArray();
        _rig = await AppContentRig.StartAsync(sample with { Videos = videos });
    }

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Fact]
    public async Task CatalogueIn_OtherTags_HidesUnusedButtonsAndAddsTheLibrarysMostUsedFirst()
    {
        Assert.True(await _rig.CatalogueReady());
        await _rig.Frames(1);

        var shown = new List<string>();
        var tags = _rig.Object(Tags).Transform;
        for (int i = 0; i < tags.ChildCount; i++)
        {
            var child = tags.GetChild(i).SceneObject;
            if (child.ActiveSelf && !child.IsDestroyPending) shown.Add(child.Name);
        }

        Assert.Equal(["nature", "sunsets", "harbour"], shown);
        Assert.Equal(["sunsets", "harbour"], _rig.Component<LibraryTagButtons>("Lists").AddedTags);
        Assert.Equal("Sunsets", _rig.Component<Text>(Tags + "/sunsets/Label").Content);
    }

    [Fact]
    public async Task CatalogueIn_OneRowOfTags_HidesTheGridsScrollbar()
    {
        Assert.True(await _rig.CatalogueReady());
        await _rig.Frames(2);

        Assert.False(_rig.Object("UI/Menu/Card/Choices/TagScroll/Scrollbar").ActiveSelf, "the bar shows though every tag fits");
    }

    [Fact]
    public async Task AddedButton_Clicked_OpensItsListAndBackReturnsToTheMenu()
    {
        Assert.True(await _rig.CatalogueReady());
        await _rig.Frames(1);

        await _rig.Click(Tags + "/sunsets");
        await _rig.Settled();

        Assert.Equal("sunsets", _rig.CurrentView);
        Assert.Equal("Sunsets", _rig.Component<Text>("UI/ListView/Panel/Header/Title").Content);
        Assert.Equal(2, _rig.Entries.Count);

        await _rig.Click("UI/ListView/Panel/Header/Back");
        await _rig.Settled();
        Assert.Equal("menu", _rig.CurrentView);
    }
}

/// <summary>
/// Tags used equally often are added by name (ordinal), after the more used ones; no authored button
/// is hidden or repeated for them.
/// </summary>
public sealed class LibraryTagTiesTests : IAsyncLifetime
{
    private AppContentRig _rig = null!;

    public async Task InitializeAsync()
    {
        // Twice each: "beta", "Alpha", "alpha"; once: "gamma"; the rest of the sample stays "nature".
        string[][] tags = [["beta", "alpha"], ["beta", "Alpha"], ["alpha", "Alpha"], ["gamma"]];
        int k = 0;
        var sample = AppContentRig.SampleManifest;
        var videos = sample.Videos.Select(v => v.Folder != 1001 ? v : v with { Tags = k < tags.Length ? tags[k++] : ["nature"] }).ToArray();
        _rig = await AppContentRig.StartAsync(sample with { Videos = videos });
    }

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Fact]
    public async Task CatalogueIn_TagsUsedEquallyOften_AreAddedByNameAfterTheMoreUsed()
    {
        Assert.True(await _rig.CatalogueReady());
        await _rig.Frames(1);

        Assert.Equal(["Alpha", "alpha", "beta", "gamma"], _rig.Component<LibraryTagButtons>("Lists").AddedTags);
    }
}
