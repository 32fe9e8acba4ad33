using System.Runtime.InteropServices;
using VideoLibrary.App.Platform;

namespace VideoLibrary.Desktop.Video;

/// <summary>
/// The picture buffers libvlc decodes into (memory output, three RV32 buffers) and the frame surface the
/// renderer reads. libvlc's video thread calls <see cref="Configure"/>, <see cref="Lock"/> and
/// <see cref="Display"/>; the main thread calls the surface members. The display call only records which
/// buffer is newest: the renderer uploads that one once per frame, while libvlc writes into another.
/// </summary>
/// <remarks>
/// The gate is held only for index bookkeeping, never while pixels are copied or libvlc is called, so
/// stopping the player (which waits for the video thread) cannot wait on a lock the main thread holds.
/// </remarks>
public sealed class VideoFrameStore : INativeVideoSurface, IVideoPictureCounters
{
    /// <summary>Buffers handed to libvlc: one it writes, the newest, and the one lent to the renderer.</summary>
    public const int BufferCount = 3;

    /// <summary>The largest picture side accepted; anything bigger is treated as a broken format.</summary>
    public const int MaxSide = 8192;

    private const int HashGrid = 8;

    private readonly object _gate = new();
    private Slot[] _slots = [];
    private int _setVersion;
    private int _setWidth;
    private int _setHeight;
    private int _newest = -1;
    private int _lent = -1;
    private Slot[]? _lentSet;
    private int _width;
    private int _height;
    private long _frameCount;
    private long _mediaPictures;
    private long _contentChanges;
    private uint _lastHash;
    private bool _hasHash;
    private bool _accepting;
    private int _sizeChanges;
    private int _lastMediaWidth;
    private int _lastMediaHeight;
    // The size of the last buffers made, kept when they are released: the next media most likely has it too.
    private int _madeWidth;
    private int _madeHeight;

    /// <inheritdoc />
    public long FrameCount => Interlocked.Read(ref _frameCount);

    /// <inheritdoc />
    public int Width
    {
        get
        {
            lock (_gate) return _newest >= 0 ? _width : 0;
        }
    }

    /// <inheritdoc />
    public int Height
    {
        get
        {
            lock (_gate) return _newest >= 0 ? _height : 0;
        }
    }

    /// <inheritdoc />
    public NativeVideoPixelFormat PixelFormat => NativeVideoPixelFormat.Bgra32;

    /// <summary>Pictures of the current media so far (since <see cref="BeginMedia"/>).</summary>
    public long MediaPictures => Interlocked.Read(ref _mediaPictures);

    /// <summary>
    /// Pictures of the current media whose sampled content differed from the picture before; a paused or
    /// stalled player re-delivers the same picture, which does not count.
    /// </summary>
    public long ContentChanges => Interlocked.Read(ref _contentChanges);

    /// <summary>The bytes of picture buffers the store holds now (0 once they were released).</summary>
    public long BufferBytes
    {
        get
        {
            lock (_gate) return (long)_slots.Length * _setWidth * _setHeight * 4;
        }
    }

    /// <summary>How often the picture size changed within the current media.</summary>
    public int SizeChanges => Volatile.Read(ref _sizeChanges);

    /// <summary>Starts accepting pictures for a new media; called before libvlc plays it.</summary>
    public void BeginMedia()
    {
        lock (_gate)
        {
            _accepting = true;
            _newest = -1;
            _hasHash = false;
            _lastMediaWidth = 0;
            _lastMediaHeight = 0;
            Interlocked.Exchange(ref _mediaPictures, 0);
            Interlocked.Exchange(ref _contentChanges, 0);
            Volatile.Write(ref _sizeChanges, 0);
        }
    }

    /// <summary>Drops the newest picture and ignores pictures until the next <see cref="BeginMedia"/> (the media is closing).</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _accepting = false;
            _newest = -1;
        }
    }

    /// <summary>
    /// Lets the picture buffers go once the media is closed and libvlc's video thread has ended, so a
    /// closed player does not keep three full-size pictures; the next media's format call makes new
    /// ones. A picture lent to the renderer stays valid until it is given back.
    /// </summary>
    public void ReleaseBuffers()
    {
        lock (_gate)
        {
            if (_accepting) return;
            _slots = [];
            _setWidth = 0;
            _setHeight = 0;
            _newest = -1;
        }
    }

    /// <summary>
    /// Makes the buffers for a media that has just been handed to libvlc, at the size of the last buffers
    /// made, with every page written once: libvlc spends tens of milliseconds opening a stream before its
    /// format call, and buffers made there (fresh memory the system hands out page by page as it is first
    /// written) hold up the first picture. The format call then keeps them when the size is right and
    /// makes new ones when it is not. Does nothing before any size is known, when buffers are there
    /// already (the format call came first), or once the media is closing. Called on the player's command
    /// thread, never on libvlc's video thread.
    /// </summary>
    public void PrepareBuffers()
    {
        int w, h;
        lock (_gate)
        {
            if (!_accepting || _slots.Length > 0 || _madeWidth == 0) return;
            w = _madeWidth;
            h = _madeHeight;
        }

        var slots = NewSlots(w, h, touchPages: true);
        lock (_gate)
        {
            // The format call came first and made its own, or the media closed meanwhile: these are dropped.
            if (!_accepting || _slots.Length > 0) return;
            _slots = slots;
            _setVersion = (_setVersion + 1) & 0xFFFFFF;
            _setWidth = w;
            _setHeight = h;
            _newest = -1;
        }
    }

    /// <summary>
    /// libvlc's format call: asks for RV32 at the picture size of the video track (libvlc offers the
    /// decoder's padded size, which would stretch the picture), and allocates the buffers.
    /// </summary>
    /// <param name="trackWidth">The video track's width in square pixels, or 0 when unknown.</param>
    /// <param name="trackHeight">The video track's height, or 0 when unknown.</param>
    /// <param name="width">In: libvlc's offered width; out: the buffer width.</param>
    /// <param name="height">In: libvlc's offered height; out: the buffer height.</param>
    /// <param name="pitch">Out: bytes per row.</param>
    /// <param name="lines">Out: rows.</param>
    /// <returns>The number of buffers, or 0 to refuse a format that makes no sense.</returns>
    public uint Configure(int trackWidth, int trackHeight, ref uint width, ref uint height, out uint pitch, out uint lines)
    {
        int w = trackWidth > 0 && trackHeight > 0 ? trackWidth : (int)Math.Min(width, int.MaxValue);
        int h = trackWidth > 0 && trackHeight > 0 ? trackHeight : (int)Math.Min(height, int.MaxValue);
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide)
        {
            pitch = 0;
            lines = 0;
            return 0;
        }

        bool reuse;
        lock (_gate)
        {
            // libvlc tries hardware surfaces before software ones, each with its own format call, and
            // every open asks again: buffers of the same size are kept rather than reallocated.
            reuse = _slots.Length == BufferCount && _setWidth == w && _setHeight == h;
            if (reuse)
            {
                foreach (var s in _slots) s.Writing = false;
                _lastMediaWidth = w;
                _lastMediaHeight = h;
            }
        }

        if (!reuse) Replace(w, h);
        width = (uint)w;
        height = (uint)h;
        pitch = (uint)(w * 4);
        lines = (uint)h;
        return BufferCount;
    }

    private static Slot[] NewSlots(int w, int h, bool touchPages)
    {
        var slots = new Slot[BufferCount];
        for (int i = 0; i < slots.Length; i++) slots[i] = new Slot(w * 4 * h, touchPages);
        return slots;
    }

    private void Replace(int w, int h)
    {
        var slots = NewSlots(w, h, touchPages: false);
        lock (_gate)
        {
            // A new vout means new buffers; the old newest belongs to buffers libvlc no longer fills.
            _slots = slots;
            _setVersion = (_setVersion + 1) & 0xFFFFFF;
            _setWidth = w;
            _setHeight = h;
            _madeWidth = w;
            _madeHeight = h;
            _newest = -1;
            if (_lastMediaWidth != 0 && (_lastMediaWidth != w || _lastMediaHeight != h)) Volatile.Write(ref _sizeChanges, _sizeChanges + 1);
            _lastMediaWidth = w;
            _lastMediaHeight = h;
        }
    }

    /// <summary>libvlc's lock call: hands out a buffer that is neither the newest nor lent to the renderer.</summary>
    /// <returns>The picture handle libvlc passes back to <see cref="Display"/>.</returns>
    public IntPtr Lock(IntPtr planes)
    {
        int index = -1;
        Slot slot;
        int version;
        lock (_gate)
        {
            var slots = _slots;
            bool lentHere = ReferenceEquals(_lentSet, slots);
            for (int pass = 0; pass < 2 && index < 0; pass++)
            {
                for (int i = 0; i < slots.Length; i++)
                {
                    if (i == _newest || (lentHere && i == _lent)) continue;
                    // First pass skips buffers libvlc still holds; the second reuses one it dropped.
                    if (pass == 0 && slots[i].Writing) continue;
                    index = i;
                    break;
                }
            }

            if (index < 0) index = 0;
            slot = slots[index];
            slot.Writing = true;
            version = _setVersion;
        }

        Marshal.WriteIntPtr(planes, slot.Address);
        return (IntPtr)((version << 4) | (index + 1));
    }

    /// <summary>libvlc's display call: the picture in <paramref name="picture"/>'s buffer is complete and becomes the newest.</summary>
    /// <returns>True when it is the current media's first picture.</returns>
    public bool Display(IntPtr picture)
    {
        long handle = picture.ToInt64();
        int index = (int)(handle & 0xF) - 1;
        int version = (int)(handle >> 4);
        Slot[] slots;
        int w;
        int h;
        lock (_gate)
        {
            slots = _slots;
            if (version != _setVersion || index < 0 || index >= slots.Length) return false;
            w = _setWidth;
            h = _setHeight;
        }

        // The buffer is still marked as written, so nobody else touches it while it is sampled.
        uint hash = SampleHash(slots[index].Pixels, w, h);
        lock (_gate)
        {
            slots[index].Writing = false;
            if (!_accepting || version != _setVersion) return false;
            _newest = index;
            _width = w;
            _height = h;
            Interlocked.Increment(ref _frameCount);
            bool first = Interlocked.Increment(ref _mediaPictures) == 1;
            if (!_hasHash || hash != _lastHash) Interlocked.Increment(ref _contentChanges);
            _lastHash = hash;
            _hasHash = true;
            return first;
        }
    }

    /// <inheritdoc />
    public bool TryAcquireFrame(out NativeVideoFrame frame)
    {
        lock (_gate)
        {
            // Acquiring again without a release moves the loan to the newest picture.
            if (_newest < 0)
            {
                frame = default;
                return false;
            }

            _lent = _newest;
            _lentSet = _slots;
            frame = new NativeVideoFrame(_slots[_lent].Pixels, _width, _height, _width * 4, NativeVideoPixelFormat.Bgra32, _frameCount);
            return true;
        }
    }

    /// <inheritdoc />
    public void ReleaseFrame()
    {
        lock (_gate)
        {
            _lent = -1;
            _lentSet = null;
        }
    }

    /// <summary>
    /// A cheap content fingerprint: FNV-1a over an 8 × 8 grid of pixels. It tells a new picture from a
    /// re-delivered one; it is not meant to tell every pair of pictures apart.
    /// </summary>
    public static uint SampleHash(ReadOnlySpan<byte> pixels, int width, int height)
    {
        var words = MemoryMarshal.Cast<byte, uint>(pixels);
        uint hash = 2166136261;
        for (int gy = 0; gy < HashGrid; gy++)
        {
            int y = (int)((gy + 0.5) * height / HashGrid);
            for (int gx = 0; gx < HashGrid; gx++)
            {
                int x = (int)((gx + 0.5) * width / HashGrid);
                int i = (y * width) + x;
                if ((uint)i >= (uint)words.Length) continue;
                hash = (hash ^ words[i]) * 16777619;
            }
        }

        return hash;
    }

    private sealed class Slot
    {
        public Slot(int size, bool touchPages)
        {
            // Pinned, so libvlc can keep the address, yet managed, so a picture lent to the renderer
            // stays valid when libvlc replaces the buffers under it.
            Pixels = GC.AllocateUninitializedArray<byte>(size, pinned: true);
            // Written once, so the system has handed out every page before libvlc's first picture.
            if (touchPages) Pixels.AsSpan().Clear();
            Address = Marshal.UnsafeAddrOfPinnedArrayElement(Pixels, 0);
        }

        public byte[] Pixels { get; }

        public IntPtr Address { get; }

        public bool Writing { get; set; }
    }
}
