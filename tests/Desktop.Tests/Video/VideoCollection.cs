namespace VideoLibrary.Desktop.Tests.Video;

/// <summary>
/// The tests that decode with the real libvlc share the generated media and run one after another, so
/// parallel decoders do not starve each other into stalls the tests did not ask for.
/// </summary>
[CollectionDefinition(Name)]
public sealed class VideoCollection : ICollectionFixture<VideoTestMedia>
{
    public const string Name = "libvlc";
}
