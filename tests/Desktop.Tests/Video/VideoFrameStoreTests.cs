/*
 * Drives a VideoFrameStore with the calls libvlc makes (Configure, Lock, Display) and those the
 * renderer makes (TryAcquireFrame, ReleaseFrame), then checks pixels, counters and buffer sizes.
 * All calls run one after another in the test, so the order of the lines fixes how decoder and
 * renderer interleave. The constructor opens the first media; once a test calls Clear, pictures
 * are dropped until BeginMedia. Decode plays one whole picture through the store, so tests tell
 * pictures apart by their byte value and buffers by their address.
 */
using System.Runtime.InteropServices;
using VideoLibrary.Desktop.Video;

namespace VideoLibrary.Desktop.Tests.Video;

/// <summary>The buffers between libvlc's video thread and the renderer, driven the way libvlc drives them.</summary>
public sealed class VideoFrameStoreTests : IDisposable
{
    private readonly VideoFrameStore _store = new();
    /// <summary>
    /// Unmanaged room for one pointer. Lock writes the chosen buffer's address here, so it must be
    /// read before the next Lock overwrites it.
    /// </summary>
    private readonly IntPtr _planes = Marshal.AllocHGlobal(IntPtr.Size);
    /// <summary>
    /// Bytes in one picture of the current size, set by the Configure helper and used by Fill.
    /// </summary>
    private int _bufferSize;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with a fresh store and an
    /// open media.
    /// </summary>
    public VideoFrameStoreTests() => _store.BeginMedia();

    public void Dispose() => Marshal.FreeHGlobal(_planes);

    /// <summary>
    /// A known track size wins whether it is smaller than the offer (180 lines against 194) or
    /// larger (720 against 704); a track size of 0 by 0 falls back to the offer.
    /// </summary>
    [Theory]
    [InlineData(320, 180, 320, 194, 320, 180)]
    [InlineData(0, 0, 320, 192, 320, 192)]
    [InlineData(720, 576, 704, 576, 720, 576)]
    public void Configure_TrackSize_WinsOverThePaddedSizeLibVlcOffers(int trackWidth, int trackHeight, uint offeredWidth, uint offeredHeight, uint width, uint height)
    {
        uint w = offeredWidth;
        uint h = offeredHeight;

        uint buffers = _store.Configure(trackWidth, trackHeight, ref w, ref h, out uint pitch, out uint lines);

        Assert.Equal((uint)VideoFrameStore.BufferCount, buffers);
        Assert.Equal((width, height), (w, h));
        // Four bytes a pixel with no padding at the row's end: 320 pixels give a pitch of 1280.
        Assert.Equal(width * 4, pitch);
        Assert.Equal(height, lines);
    }

    /// <summary>
    /// Returning 0 buffers is the refusal. The track size is 0 by 0, so the offer alone decides,
    /// and 9000 by 100 shows that a side can also be too large.
    /// </summary>
    [Theory]
    [InlineData(0u, 0u)]
    [InlineData(320u, 0u)]
    [InlineData(9000u, 100u)]
    public void Configure_SizeThatMakesNoSense_IsRefused(uint offeredWidth, uint offeredHeight)
    {
        uint w = offeredWidth;
        uint h = offeredHeight;
        Assert.Equal(0u, _store.Configure(0, 0, ref w, ref h, out _, out _));
    }

    [Fact]
    public void Lock_WhileOnePictureIsLentAndAnotherIsNewest_WritesIntoTheThirdBuffer()
    {
        Configure(4, 2);
        var first = Decode(0x01);
        Assert.True(_store.TryAcquireFrame(out var lent));
        Assert.Equal(0x01, lent.Pixels[0]);
        var second = Decode(0x02);

        // Lent: the first buffer; newest: the second. Every further picture goes to the third buffer, so
        // neither the renderer's copy nor the next upload is overwritten.
        for (int i = 0; i < 5; i++)
        {
            IntPtr handle = _store.Lock(_planes);
            IntPtr address = Marshal.ReadIntPtr(_planes);
            Assert.NotEqual(first, address);
            Assert.NotEqual(second, address);
            Fill(address, (byte)(0x10 + i));
            _store.Display(handle);
            // The picture just displayed is now the newest, so the next Lock has to avoid it; the
            // two buffers that are not lent take turns.
            second = address;
        }

        Assert.Equal(0x01, lent.Pixels[0]);
        _store.ReleaseFrame();
        Assert.True(_store.TryAcquireFrame(out var newest));
        // The last pass wrote 0x10 + 4 = 0x14. The renderer gets only the newest picture; the ones
        // displayed while it held the first are skipped.
        Assert.Equal(0x14, newest.Pixels[0]);
        _store.ReleaseFrame();
    }

    [Fact]
    public void Configure_SameSizeAgain_KeepsTheBuffersAndNeverHandsOutTheLentOne()
    {
        Configure(4, 2);
        var lentAddress = Decode(0x01);
        Assert.True(_store.TryAcquireFrame(out _));

        // libvlc sets up a new video output (its hardware attempts, or the next media) while a picture is lent.
        Configure(4, 2);
        var seen = new HashSet<IntPtr>();
        for (int i = 0; i < 6; i++) seen.Add(Decode((byte)(0x40 + i)));

        Assert.DoesNotContain(lentAddress, seen);
        // Three buffers less the lent one leave two, which the six pictures share.
        Assert.Equal(2, seen.Count);
        _store.ReleaseFrame();
    }

    [Fact]
    public void Display_SamePictureAgain_CountsAsAFrameButNotAsNewContent()
    {
        Configure(64, 32);
        Decode(0x20);
        Decode(0x20);
        Decode(0x20);
        Decode(0x21);

        Assert.Equal(4, _store.MediaPictures);
        Assert.Equal(4, _store.FrameCount);
        // The first 0x20 and the change to 0x21 count as new content; the two repeats do not.
        Assert.Equal(2, _store.ContentChanges);
    }

    [Fact]
    public void Display_EachMedia_ReportsOnlyItsFirstPictureAsTheFirst()
    {
        Configure(4, 2);
        var reported = new List<bool>();
        for (int i = 0; i < 3; i++) reported.Add(_store.Display(_store.Lock(_planes)));
        _store.Clear();
        reported.Add(_store.Display(_store.Lock(_planes)));
        _store.BeginMedia();
        Configure(4, 2);
        reported.Add(_store.Display(_store.Lock(_planes)));
        reported.Add(_store.Display(_store.Lock(_planes)));

        // The picture after the close is dropped; the next media's first counts again.
        Assert.Equal([true, false, false, false, true, false], reported);
    }

    [Fact]
    public void Display_PictureOfReplacedBuffers_IsIgnored()
    {
        Configure(4, 2);
        // This handle belongs to the 4 by 2 buffers, which the next Configure replaces while the
        // picture is still being decoded.
        IntPtr old = _store.Lock(_planes);
        Configure(8, 4);
        _store.Display(old);

        Assert.Equal(0, _store.MediaPictures);
        Assert.False(_store.TryAcquireFrame(out _));
        Assert.Equal(1, _store.SizeChanges);
    }

    [Fact]
    public void Clear_ClosingMedia_DropsThePictureAndIgnoresLatePicturesUntilTheNextMedia()
    {
        Configure(4, 2);
        Decode(0x30);
        _store.Clear();
        // Lock must still hand out writable memory after Clear, because a late decoder fills its
        // buffer before Display drops the picture.
        Decode(0x31);

        Assert.False(_store.TryAcquireFrame(out _));
        Assert.Equal(0, _store.Width);

        _store.BeginMedia();
        Configure(4, 2);
        Decode(0x32);
        Assert.True(_store.TryAcquireFrame(out var frame));
        Assert.Equal((4, 2, 0x32), (frame.Width, frame.Height, (int)frame.Pixels[0]));
        _store.ReleaseFrame();
        Assert.Equal(1, _store.MediaPictures);
    }

    [Fact]
    public void ReleaseBuffers_ClosedMedia_LetsTheBuffersGoAndTheLentPictureStaysWhole()
    {
        Configure(4, 2);
        Decode(0x40);
        // Three buffers of 4 by 2 pixels at 4 bytes each: 96 bytes.
        Assert.Equal(3 * 4 * 2 * 4, _store.BufferBytes);
        Assert.True(_store.TryAcquireFrame(out var lent));
        _store.Clear();

        _store.ReleaseBuffers();

        // The renderer's picture is still its own until it gives it back.
        Assert.Equal(0, _store.BufferBytes);
        Assert.Equal(0x40, lent.Pixels[0]);
        _store.ReleaseFrame();

        // The next media gets buffers of its own, and pictures flow again.
        _store.BeginMedia();
        Configure(4, 2);
        Decode(0x41);
        Assert.Equal(3 * 4 * 2 * 4, _store.BufferBytes);
        Assert.True(_store.TryAcquireFrame(out var next));
        Assert.Equal(0x41, next.Pixels[0]);
        _store.ReleaseFrame();
    }

    [Fact]
    public void ReleaseBuffers_WhileAMediaIsOpen_KeepsTheBuffers()
    {
        Configure(4, 2);
        Decode(0x50);

        _store.ReleaseBuffers();

        Assert.Equal(3 * 4 * 2 * 4, _store.BufferBytes);
        Assert.True(_store.TryAcquireFrame(out var frame));
        Assert.Equal(0x50, frame.Pixels[0]);
        _store.ReleaseFrame();
    }

    [Fact]
    public void PrepareBuffers_NextMediaOfTheSameSize_TheFormatCallKeepsThePreparedBuffers()
    {
        CloseAfterOnePicture(4, 2);
        _store.BeginMedia();

        _store.PrepareBuffers();

        Assert.Equal(3 * 4 * 2 * 4, _store.BufferBytes);
        // ToHashSet runs the locks at once, so these addresses are gathered before Configure has a
        // chance to replace the set.
        var prepared = Enumerable.Range(0, VideoFrameStore.BufferCount).Select(_ =>
        {
            _store.Lock(_planes);
            return Marshal.ReadIntPtr(_planes);
        }).ToHashSet();
        Configure(4, 2);
        Assert.Contains(Decode(0x60), prepared);
        Assert.Equal(0, _store.SizeChanges);
        Assert.True(_store.TryAcquireFrame(out var frame));
        Assert.Equal(0x60, frame.Pixels[0]);
        _store.ReleaseFrame();
    }

    [Fact]
    public void PrepareBuffers_NextMediaOfAnotherSize_TheFormatCallMakesItsOwnAndNoSizeChangeIsCounted()
    {
        CloseAfterOnePicture(4, 2);
        _store.BeginMedia();
        _store.PrepareBuffers();

        Configure(8, 4);
        Decode(0x61);

        Assert.Equal(3 * 8 * 4 * 4, _store.BufferBytes);
        // A new size counts as a change only within one media; here the 4 by 2 size came from the
        // media before.
        Assert.Equal(0, _store.SizeChanges);
        Assert.Equal((8, 4), (_store.Width, _store.Height));
    }

    [Fact]
    public void PrepareBuffers_AfterTheFormatCall_LeavesLibVlcsBuffersAlone()
    {
        CloseAfterOnePicture(4, 2);
        _store.BeginMedia();
        Configure(4, 2);
        IntPtr handle = _store.Lock(_planes);

        _store.PrepareBuffers();

        // A picture in a buffer libvlc was handed before still counts: the set was not replaced.
        Assert.True(_store.Display(handle));
        Assert.Equal(1, _store.MediaPictures);
    }

    /// <summary>
    /// Two separate reasons to make nothing: first a media is open but no size is known, then a
    /// size is known but no media is open.
    /// </summary>
    [Fact]
    public void PrepareBuffers_NoSizeYetOrMediaClosing_MakesNothing()
    {
        _store.PrepareBuffers();
        Assert.Equal(0, _store.BufferBytes);

        CloseAfterOnePicture(4, 2);
        _store.PrepareBuffers();
        Assert.Equal(0, _store.BufferBytes);
    }

    // A media that showed a picture, closed, its buffers let go.
    private void CloseAfterOnePicture(int width, int height)
    {
        Configure(width, height);
        Decode(0x01);
        // Clear has to come first, since ReleaseBuffers keeps the buffers while a media is open.
        _store.Clear();
        _store.ReleaseBuffers();
        Assert.Equal(0, _store.BufferBytes);
    }

    private void Configure(int width, int height)
    {
        uint w = (uint)width;
        uint h = (uint)height;
        // Track and offer are the same size, so the store's choice is certain to match the byte
        // count computed below.
        Assert.NotEqual(0u, _store.Configure(width, height, ref w, ref h, out _, out _));
        _bufferSize = width * height * 4;
    }

    private IntPtr Decode(byte value)
    {
        IntPtr handle = _store.Lock(_planes);
        IntPtr address = Marshal.ReadIntPtr(_planes);
        Fill(address, value);
        // Display comes after the fill because it makes the buffer the newest picture, which the
        // renderer may then borrow.
        _store.Display(handle);
        return address;
    }

    // What libvlc's decoder does: write a whole picture into the buffer it was handed.
    private void Fill(IntPtr address, byte value)
    {
        // The length must match the buffers in use; a size left from a larger picture would write
        // past the end of unmanaged memory.
        var bytes = new byte[_bufferSize];
        Array.Fill(bytes, value);
        Marshal.Copy(bytes, 0, address, bytes.Length);
    }
}
