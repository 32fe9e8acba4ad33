using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Qr;

/// <summary>
/// Turns the camera feed into decoded texts. At most once per <c>_DecodeInterval</c> while the camera
/// plays and no result is pending, it cuts the centred square out of the newest picture, converts it to
/// 8-bit RGBA on the main thread and hands it to a QR reader on a worker thread; a text a worker found is
/// delivered once to the subscribers, on the main thread, at the next decode tick.
/// </summary>
/// <remarks>
/// Workers may overlap: each capture goes into a worker slot that is not in use, with a pixel buffer and
/// a reader of its own, so no buffer is rewritten while a worker reads it and no reader decodes two
/// pictures at once. The found text and the result flag cross between the threads as one pair under a
/// lock: a main thread that sees the flag set sees the text written with it. Results are ordered by the
/// picture they came from: one from an older picture than a result already taken is dropped.
/// </remarks>
public sealed class QRDecoder : Component
{
    /// <summary>The text <see cref="DecodeByStaticPic"/> returns when the picture holds no code.</summary>
    public const string DecodeFailed = "decode failed!";

    /// <summary>The log line when there is no camera component to read.</summary>
    public const string NoDeviceControllerError = "the Device Controller is not exsit,Please Drag DeviceCamera from project to Hierarchy";

    private readonly List<QRScanComplete> _onQRScanComplete = new();
    private readonly object _handoff = new();
    private readonly List<WorkerSlot> _slots = new();

    private bool decoding;
    private string? dataText;

#pragma warning disable CS0649 // editor-set: the authored-data loader fills them
    private QRDeviceCamera? e_DeviceController;
    private float _DecodeInterval = 0.1f;
#pragma warning restore CS0649

    private Color[]? orginalc;
    private Color32[]? targetColorARR;
    private int W;
    private int H;
    private float _LastDecodeTime;
    private int blockWidth;
    private bool isInit;
    private IQrReader? barReader;
    private int _readerGeneration;
    private long _captureSequence;
    private long _acceptedSequence;
    private string _LastDataText = "";

    /// <summary>Takes one delivered text.</summary>
    public delegate void QRScanComplete(string dataText);

    /// <summary>Subscribers to delivered texts, called in the order they subscribed.</summary>
    public event QRScanComplete onQRScanComplete
    {
        add => _onQRScanComplete.Add(value);
        remove => _onQRScanComplete.Remove(value);
    }

    /// <summary>The camera component whose feed is read.</summary>
    public QRDeviceCamera? DeviceController => e_DeviceController;

    /// <summary>Side of the centred square in pixels; 0 until the first usable picture fixes it.</summary>
    public int BlockWidth => blockWidth;

    /// <summary>Whether <see cref="BlockWidth"/> is fixed.</summary>
    public bool IsInit => isInit;

    /// <summary>Width of the picture at the last capture.</summary>
    public int FrameWidth => W;

    /// <summary>Height of the picture at the last capture.</summary>
    public int FrameHeight => H;

    /// <summary>The text delivered last ("" until the first, and again after <see cref="Reset"/>).</summary>
    public string LastDataText => _LastDataText;

    /// <summary>The buffer filled at the last capture: the square's RGBA pixels, bottom row first.</summary>
    public ReadOnlySpan<Color32> LastCapture => targetColorARR;

    /// <summary>Captures handed to a worker so far.</summary>
    public int Captures { get; private set; }

    /// <summary>Worker slots made so far (each with its buffer and reader).</summary>
    public int WorkerSlots => _slots.Count;

    /// <summary>Workers still running (their slots are not reused until they finish).</summary>
    public int BusyWorkers
    {
        get
        {
            int busy = 0;
            foreach (var s in _slots)
            {
                if (s.Busy) busy++;
            }

            return busy;
        }
    }

    /// <summary>Whether a result is pending (or the decoder was stopped).</summary>
    public bool IsDecoding
    {
        get
        {
            lock (_handoff) return decoding;
        }
    }

    /// <summary>
    /// Decodes the whole of <paramref name="image"/> (RGBA, top row first) with a fresh reader, auto-rotate
    /// and try-inverted on.
    /// </summary>
    /// <returns>The code's text, or <see cref="DecodeFailed"/>.</returns>
    public static string DecodeByStaticPic(Texture image, IQrReaderFactory? readers = null)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Pixels is null || image.Width == 0 || image.Height == 0) return DecodeFailed;
        int width = image.Width, height = image.Height;
        var pixels = new Color32[width * height];
        var source = image.Pixels;
        // The reader takes the rows bottom row first, as a camera picture comes.
        for (int y = 0; y < height; y++)
        {
            int from = (height - 1 - y) * width * 4;
            int to = y * width;
            for (int x = 0; x < width; x++, from += 4) pixels[to + x] = new Color32(source[from], source[from + 1], source[from + 2], source[from + 3]);
        }

        var reader = NewReader(readers);
        return reader.Decode(pixels, width, height) ?? DecodeFailed;
    }

    /// <summary>Makes a new reader and finds the camera component when none is set.</summary>
    public void BeginDecoding()
    {
        barReader = NewReader(Host.Services.Get<IQrReaderFactory>());
        _readerGeneration++;
        if (e_DeviceController is not null) return;
        e_DeviceController = FindCamera();
        if (e_DeviceController is null) Log.Error(NoDeviceControllerError);
    }

    /// <summary>Clears the pending flag and the last delivered text, so the same code is delivered again.</summary>
    public void Reset()
    {
        lock (_handoff) decoding = false;
        _LastDataText = "";
    }

    /// <summary>Holds new captures back and stops the camera.</summary>
    public void StopWork()
    {
        lock (_handoff) decoding = true;
        e_DeviceController?.StopWork();
    }

    /// <inheritdoc />
    protected override void Update() => DecodeTick(Time.Time);

    private static IQrReader NewReader(IQrReaderFactory? readers)
    {
        var reader = readers?.Create() ?? new QrReader();
        reader.AutoRotate = true;
        reader.TryInverted = true;
        return reader;
    }

    private void DecodeTick(float now)
    {
        var camera = e_DeviceController;
        if (camera is null) return;
        if (!camera.isPlaying)
        {
            _LastDecodeTime = now + 1f;
            return;
        }

        if (!(now > _LastDecodeTime + _DecodeInterval)) return;
        _LastDecodeTime = now;

        bool pending;
        lock (_handoff) pending = decoding;
        if (!pending && !Capture(camera.CameraTexture)) return;

        string? text;
        lock (_handoff)
        {
            if (!decoding) return;
            text = dataText;
        }

        if (_onQRScanComplete.Count > 0 && text is not null && !string.Equals(text, _LastDataText, StringComparison.Ordinal))
        {
            _LastDataText = text;
            for (int i = 0; i < _onQRScanComplete.Count; i++) _onQRScanComplete[i](text);
        }

        lock (_handoff) decoding = false;
    }

    // False when the tick ends here (a picture too small, or a square that does not fit).
    private bool Capture(ICameraFeed? feed)
    {
        if (feed is null || !feed.IsPlaying) return true;
        W = feed.Width;
        H = feed.Height;
        if (W < 100 || H < 100) return false;
        if (!isInit && W > 100 && H > 100)
        {
            blockWidth = (int)(Math.Min(W, H) / 3f * 2f);
            isInit = true;
        }

        if (!isInit || blockWidth > W || blockWidth > H) return false;
        int count = blockWidth * blockWidth;
        orginalc ??= new Color[count];
        if (!feed.GetPixels((W - blockWidth) >> 1, (H - blockWidth) >> 1, blockWidth, blockWidth, orginalc)) return true;

        var slot = FreeSlot(count);
        targetColorARR = slot.Pixels;
        Convert(orginalc, targetColorARR);
        if (slot.ReaderGeneration != _readerGeneration)
        {
            // The first slot decodes with the reader BeginDecoding made; the others get one of their own.
            slot.Reader = barReader is null ? null : ReferenceEquals(_slots[0], slot) ? barReader : NewReader(Host.Services.Get<IQrReaderFactory>());
            slot.ReaderGeneration = _readerGeneration;
        }

        slot.Side = blockWidth;
        slot.Sequence = ++_captureSequence;
        slot.Busy = true;
        Captures++;
        var dispatcher = Host.Services.Get<IWorkerDispatcher>() ?? DefaultDispatcher;
        dispatcher.Dispatch(slot.Work);
        return true;
    }

    /// <summary>Float colours to bytes: each channel times 255, cut toward zero; alpha opaque.</summary>
    internal static void Convert(ReadOnlySpan<Color> from, Span<Color32> to)
    {
        for (int k = 0; k < from.Length; k++)
        {
            var c = from[k];
            to[k] = new Color32((byte)(int)(c.R * 255f), (byte)(int)(c.G * 255f), (byte)(int)(c.B * 255f), 255);
        }
    }

    private WorkerSlot FreeSlot(int count)
    {
        foreach (var s in _slots)
        {
            if (!s.Busy) return s;
        }

        var slot = new WorkerSlot(this, count);
        _slots.Add(slot);
        return slot;
    }

    private QRDeviceCamera? FindCamera()
    {
        foreach (var scene in Host.Scenes)
        {
            foreach (var root in scene.RootObjects)
            {
                var found = root.GetComponentInChildren<QRDeviceCamera>(includeInactive: true);
                if (found is not null) return found;
            }
        }

        return null;
    }

    // Workers finish in any order; a result of an older picture than the one already taken is stale and
    // is dropped, so a code that was shown earlier cannot come back after a newer one was delivered.
    private void OnWorkerFound(string? text, bool failed, long sequence)
    {
        if (!failed && text is null) return;
        lock (_handoff)
        {
            if (sequence < _acceptedSequence) return;
            _acceptedSequence = sequence;
            if (failed)
            {
                decoding = false;
                return;
            }

            dataText = text;
            decoding = true;
        }
    }

    private static readonly WorkerDispatcher DefaultDispatcher = new();

    /// <summary>A worker's own buffer and reader; busy from its dispatch until its worker has finished.</summary>
    private sealed class WorkerSlot
    {
        private readonly QRDecoder _owner;
        private volatile bool _busy;

        public WorkerSlot(QRDecoder owner, int count)
        {
            _owner = owner;
            Pixels = new Color32[count];
            Work = Run;
        }

        public Color32[] Pixels { get; }

        public IQrReader? Reader { get; set; }

        public int ReaderGeneration { get; set; } = -1;

        public int Side { get; set; }

        public long Sequence { get; set; }

        public Action Work { get; }

        public bool Busy
        {
            get => _busy;
            set => _busy = value;
        }

        private void Run()
        {
            string? text = null;
            bool failed = false;
            try
            {
                if (Reader is null) throw new InvalidOperationException("no reader: BeginDecoding has not run");
                text = Reader.Decode(Pixels, Side, Side);
            }
            catch (Exception)
            {
                // The reader failed: the result flag is cleared, as for a missing reader.
                failed = true;
            }

            _owner.OnWorkerFound(text, failed, Sequence);
            _busy = false;
        }
    }
}
