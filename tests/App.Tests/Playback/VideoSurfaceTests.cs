/*
 * Checks VideoSurface in two ways: its static CopyPixels and FitAnchors are called directly with
 * plain values, and the component itself is run inside a PlayerViewRig. The component tests
 * activate Display, hand a picture to the scripted player, step a frame and then look at the
 * surface's texture. Texture.Version and CopiedFrames tell a real copy from a frame that left the
 * texture alone.
 */
using System.Numerics;
using VideoLibrary.App.Platform;
using VideoLibrary.App.Playback;
using VideoLibrary.App.Tests.Playback.Support;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Tests.Playback;

/// <summary>The video surface: the picture copied into one texture per size, once per new picture, red and blue put right, the aspect kept.</summary>
public sealed class VideoSurfaceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each has its own rig, and
    /// the copy count and texture start afresh.
    /// </summary>
    private readonly PlayerViewRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// In a 1600 x 900 parent a 4:3 picture is 900 x 4/3 = 1200 wide, a share of 0.75, which leaves
    /// 0.125 on each side. In 900 x 1600 a 16:9 picture is 506.25 high, a share of 0.31640625,
    /// which leaves 0.341796875 above and below. The last three rows have no usable width or aspect
    /// and fill the parent.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float> Fits => new()
    {
        // parent width, height, picture aspect -> anchor min x, min y, max x, max y
        { 1600, 900, 16f / 9f, 0, 0, 1, 1 },
        { 1600, 900, 4f / 3f, 0.125f, 0, 0.875f, 1 },
        { 1600, 900, 32f / 9f, 0, 0.25f, 1, 0.75f },
        { 900, 1600, 16f / 9f, 0, 0.341796875f, 1, 0.658203125f },
        { 0, 900, 16f / 9f, 0, 0, 1, 1 },
        { 1600, 900, 0, 0, 0, 1, 1 },
        { 1600, 900, float.NaN, 0, 0, 1, 1 },
    };

    /// <summary>
    /// Only the 7-pixel case has padding: its rows hold 28 bytes of picture in a stride of 40. In
    /// the others the stride is exactly width x 4.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 4)]
    [InlineData(5, 3, 20)]
    [InlineData(7, 2, 40)]
    [InlineData(16, 2, 64)]
    public void CopyPixels_Bgra_SwapsRedAndBlueMakesOpaqueAndSkipsRowPadding(int width, int height, int stride)
    {
        var source = new byte[stride * height];
        // The largest source is 128 bytes, and with the odd step of 7 no value repeats within 256
        // bytes. A swapped channel or a byte read from the padding therefore cannot match by
        // chance.
        for (int i = 0; i < source.Length; i++) source[i] = (byte)(i * 7 + 3);
        var destination = new byte[width * height * 4];

        VideoSurface.CopyPixels(source, width, height, stride, NativeVideoPixelFormat.Bgra32, destination);

        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Source rows are a stride apart, while destination rows are packed. For width 7
                // and stride 40, the first pixel of row 1 is read at 40 and written at 28.
                int s = y * stride + x * 4;
                int d = (y * width + x) * 4;
                Assert.Equal(source[s + 2], destination[d]);
                Assert.Equal(source[s + 1], destination[d + 1]);
                Assert.Equal(source[s], destination[d + 2]);
                Assert.Equal(255, destination[d + 3]);
            }
        }
    }

    [Fact]
    public void CopyPixels_Rgba_KeepsTheOrderAndMakesOpaque()
    {
        // Two pixels are followed by four padding bytes of 99, giving the stride of 12. The alpha
        // values 0 and 7 must both become 255.
        byte[] source = [10, 20, 30, 0, 40, 50, 60, 7, 99, 99, 99, 99];
        var destination = new byte[8];

        VideoSurface.CopyPixels(source, 2, 1, 12, NativeVideoPixelFormat.Rgba32, destination);

        Assert.Equal([10, 20, 30, 255, 40, 50, 60, 255], destination);
    }

    [Theory]
    [MemberData(nameof(Fits))]
    public void FitAnchors_PictureInParent_KeepsTheAspectCentred(float width, float height, float aspect, float minX, float minY, float maxX, float maxY)
    {
        // The results are compared to five decimals, because aspects such as 16/9 are not exact in
        // a float.
        var (min, max) = VideoSurface.FitAnchors(new Vector2(width, height), aspect);

        Assert.Equal(minX, min.X, 5);
        Assert.Equal(minY, min.Y, 5);
        Assert.Equal(maxX, max.X, 5);
        Assert.Equal(maxY, max.Y, 5);
    }

    [Fact]
    public void LateTick_NewPicture_CopiedIntoTheRawImageAndLentPictureReturned()
    {
        _rig.Display.SetActive(true);
        _rig.Player.SetFrame(2, 1, [1, 2, 3, 0, 4, 5, 6, 0], NativeVideoPixelFormat.Bgra32);

        _rig.Frame();

        var texture = _rig.Video.GetComponent<RawImage>()!.Texture;
        Assert.NotNull(texture);
        Assert.Same(_rig.Surface.Texture, texture);
        Assert.Equal((2, 1), (texture.Width, texture.Height));
        Assert.Equal([3, 2, 1, 255, 6, 5, 4, 255], texture.Pixels);
        // The surface must have given the picture back to the player by the end of the frame in
        // which it copied it.
        Assert.False(_rig.Player.IsFrameLent);
    }

    [Fact]
    public void LateTick_SamePictureCounter_NoCopyAndNoNewVersion()
    {
        _rig.Display.SetActive(true);
        _rig.Player.SetFrame(2, 2, new byte[16]);
        _rig.Frame();
        var texture = _rig.Surface.Texture!;
        // Read after the first copy, so that any rise would come from the three frames without a
        // new picture.
        int version = texture.Version;

        _rig.Frames(3);

        Assert.Equal(version, texture.Version);
        Assert.Equal(1, _rig.Surface.CopiedFrames);
    }

    [Fact]
    public void LateTick_SeveralPicturesBetweenFrames_OneCopyOfTheNewest()
    {
        _rig.Display.SetActive(true);
        _rig.Player.SetFrame(1, 1, [1, 1, 1, 1]);
        _rig.Player.SetFrame(1, 1, [2, 2, 2, 2]);
        // No format is passed here, and the expected bytes keep their order with only the alpha
        // changed. Distinct values show that the last of the three pictures was the one copied.
        _rig.Player.SetFrame(1, 1, [9, 8, 7, 6]);

        _rig.Frame();

        Assert.Equal(1, _rig.Surface.CopiedFrames);
        Assert.Equal([9, 8, 7, 255], _rig.Surface.Texture!.Pixels);
    }

    [Fact]
    public void LateTick_NewPictureOfTheSameSize_SameTextureAndBufferWithANewVersion()
    {
        _rig.Display.SetActive(true);
        _rig.Player.SetFrame(2, 2, new byte[16]);
        _rig.Frame();
        var texture = _rig.Surface.Texture!;
        // This is a reference to the live buffer, not a snapshot: after the second frame it holds
        // the new picture too. It serves only to show that the array was reused.
        var pixels = texture.Pixels;
        int version = texture.Version;

        _rig.Player.SetFrame(2, 2, Enumerable.Repeat((byte)200, 16).ToArray());
        _rig.Frame();

        Assert.Same(texture, _rig.Surface.Texture);
        Assert.Same(pixels, texture.Pixels);
        Assert.Equal(version + 1, texture.Version);
        Assert.Equal(200, texture.Pixels![0]);
    }

    [Fact]
    public void LateTick_PictureSizeChanges_TextureTakesTheNewSize()
    {
        _rig.Display.SetActive(true);
        _rig.Player.SetFrame(4, 2, new byte[32]);
        _rig.Frame();
        // The number is saved now because the texture object may be the same one after the resize.
        // The check below asks only for a higher version, not for a single step.
        int version = _rig.Surface.Texture!.Version;

        _rig.Player.SetFrame(2, 3, new byte[24]);
        _rig.Frame();

        var texture = _rig.Surface.Texture!;
        Assert.Equal((2, 3), (texture.Width, texture.Height));
        Assert.Equal(24, texture.Pixels!.Length);
        Assert.True(texture.Version > version);
    }

    [Fact]
    public void LateTick_FourByThreePictureInWideFrame_PillarboxedAtFullHeight()
    {
        _rig.Display.SetActive(true);
        _rig.Player.SetFrame(4, 3, new byte[48]);

        _rig.Frame();
        // The first frame copies the picture, and the second gives the layout a pass with the new
        // anchors before the rectangle is read.
        _rig.Frame();

        // The headless screen is 1280 x 720 at one pixel per unit: 960 x 720 in the middle.
        var rect = _rig.Video.GetComponent<RectTransform>()!.ScreenRect;
        // The side bars are (1280 - 960) / 2 = 160 pixels each.
        Assert.Equal(160, rect.X, 2);
        Assert.Equal(0, rect.Y, 2);
        Assert.Equal(960, rect.Width, 2);
        Assert.Equal(720, rect.Height, 2);
    }

    [Fact]
    public void Activation_AfterANewVideoStarted_ShowsItsPictureNotThePreviousOne()
    {
        _rig.Display.SetActive(true);
        _rig.Player.SetFrame(1, 1, [1, 1, 1, 1]);
        _rig.Frame();
        _rig.Display.SetActive(false);
        _rig.Player.SetFrame(1, 1, [50, 60, 70, 0]);
        // This frame runs while Display is inactive, so the new picture is already waiting when
        // the surface is shown again.
        _rig.Frame();

        _rig.Display.SetActive(true);

        // No frame is run after the activation, so the copy has to happen as part of SetActive.
        // Otherwise the old picture would still be in the texture.
        Assert.Equal([50, 60, 70, 255], _rig.Surface.Texture!.Pixels);
    }

    [Fact]
    public void Frames_NewPictureEveryFrame_AllocateNothingOnceWarm()
    {
        _rig.Display.SetActive(true);
        var picture = new byte[64 * 36 * 4];
        // Warm-up frames let one-time allocations, such as the texture's buffer, happen before
        // measuring starts.
        for (int i = 0; i < 5; i++)
        {
            _rig.Player.SetFrame(64, 36, picture, NativeVideoPixelFormat.Bgra32);
            _rig.Frame();
        }

        long allocated = 0;
        for (int i = 0; i < 20; i++)
        {
            // The scripted player copies the picture it is given; only the frame itself is measured.
            _rig.Player.SetFrame(64, 36, picture, NativeVideoPixelFormat.Bgra32);
            // The counter covers the current thread only, so allocations made on other threads are
            // not measured.
            long before = GC.GetAllocatedBytesForCurrentThread();
            _rig.Frame();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Five warm-up and twenty measured copies make 25. This shows that every measured frame
        // did copy a picture, so the zero below is not the result of idle frames.
        Assert.Equal(25, _rig.Surface.CopiedFrames);
        Assert.Equal(0, allocated);
    }
}
