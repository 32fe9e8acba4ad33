using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Tests.Support;

namespace VideoLibrary.Engine.Tests.Assets;

/// <summary>Data assets: the load hook runs once the values are in; run-time copies leave the authored asset alone.</summary>
public sealed class DataAssetTests
{
    [Fact]
    public void Load_AuthoredValues_RunsTheHookWithTheHostBound()
    {
        using var t = new TestHost();
        var asset = new Counter { Name = "Clicks", AssetPath = "assets/Clicks.yaml", Initial = 3 };

        asset.Load(t.Host);

        Assert.Same(t.Host, asset.Host);
        Assert.Equal(3, asset.Value);
        Assert.Equal("assets/Clicks.yaml", asset.ToString());
    }

    [Fact]
    public void CreateCopy_ChangedAfterwards_TheOriginalKeepsItsValuesAndState()
    {
        var original = new Counter { Name = "Clicks", Initial = 3 };
        original.Load(null);
        original.Seen.Add("original");

        var copy = original.CreateCopy<Counter>();
        copy.Value = 10;
        copy.Seen.Add("copy");

        Assert.Equal(3, original.Value);
        Assert.Equal(3, copy.Initial);
        Assert.Equal(["original"], original.Seen);
        Assert.Equal(["copy"], copy.Seen);
        Assert.Equal("Clicks", copy.ToString());
    }

    private sealed class Counter : DataAsset
    {
        public int Initial;

        public int Value;

        public List<string> Seen { get; private set; } = new();

        protected override void OnLoaded() => Value = Initial;

        // The copy's own run-time state; MemberwiseClone alone would share the original's list.
        protected override void OnCopied() => Seen = new();
    }
}
