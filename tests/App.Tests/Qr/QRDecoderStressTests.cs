using System.Runtime.InteropServices;
using VideoLibrary.App.Platform;
using VideoLibrary.App.Tests.Qr.Support;

namespace VideoLibrary.App.Tests.Qr;

/// <summary>
/// Many workers at once on real threads: each capture is held at a gate until the test opens it, so a
/// phase's captures all overlap, and the code shown changes from phase to phase without waiting for the
/// previous phase's workers. Every reader checks that its buffer does not change while it reads it and
/// that no other thread uses it meanwhile.
/// </summary>
public sealed class QRDecoderStressTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly GatedReaders _readers = new();
    private readonly ScannerRig _rig;
    private readonly List<string> _delivered = new();

    public QRDecoderStressTests()
    {
        _rig = new ScannerRig(new WorkerDispatcher(), _readers, withParser: false);
        _rig.Decoder.onQRScanComplete += _delivered.Add;
    }

    public void Dispose()
    {
        _readers.Gate.Set();
        _rig.Dispose();
    }

    [Fact]
    public void Workers_ManyOverlappingOverChangingCodes_EachCodeDeliveredOnceInOrderFromWholeBuffers()
    {
        string[] phases = ["https://vimeo.com/700008", "https://vimeo.com/700003", "https://vimeo.com/700008", "https://example.org/x", "https://vimeo.com/700011", "https://vimeo.com/700001"];
        const int FramesPerPhase = 8;
        _rig.Step();
        _rig.StartCamera(QrPictures.NoCode(640, 360), 640, 360);
        _rig.Steps(10);

        for (int p = 0; p < phases.Length; p++)
        {
            _rig.Feed!.Show(QrPictures.Picture(phases[p], 640, 360, 4, degrees: p * 33), 640, 360);
            _readers.Gate.Reset();
            // Every tick captures while nothing is found yet: these workers all wait at the gate together.
            int before = _rig.Decoder.Captures;
            _rig.Steps(FramesPerPhase);
            Assert.Equal(FramesPerPhase, _rig.Decoder.Captures - before);
            // A busy machine may start a worker's thread late: open the gate only once a phase's worth of workers wait at it
            // (a worker of the phase before may still be on its way out, so more can be running).
            Assert.True(SpinWait.SpinUntil(() => _readers.Running >= FramesPerPhase, Patience), $"only {_readers.Running} workers reached the reader");
            _readers.Gate.Set();

            for (int round = 0; round < 4 && _delivered.Count <= p; round++)
            {
                Assert.True(SpinWait.SpinUntil(() => _rig.Decoder.BusyWorkers == 0, Patience), "the workers did not finish");
                _rig.Step();
            }

            Assert.Equal(phases[..(p + 1)], _delivered);
        }

        Assert.True(SpinWait.SpinUntil(() => _rig.Decoder.BusyWorkers == 0, Patience));
        Assert.Equal(0, _readers.Torn);
        Assert.Equal(0, _readers.Shared);
        Assert.True(_readers.MostAtOnce >= FramesPerPhase, $"at most {_readers.MostAtOnce} workers ran at once");
        Assert.True(_rig.Decoder.WorkerSlots >= FramesPerPhase);
    }

    private sealed class GatedReaders : IQrReaderFactory
    {
        private int _running;
        private int _mostAtOnce;
        private int _torn;
        private int _shared;

        public ManualResetEventSlim Gate { get; } = new(true);

        public int Running => Volatile.Read(ref _running);

        public int MostAtOnce => Volatile.Read(ref _mostAtOnce);

        public int Torn => Volatile.Read(ref _torn);

        public int Shared => Volatile.Read(ref _shared);

        public IQrReader Create() => new Reader(this);

        private sealed class Reader(GatedReaders owner) : IQrReader
        {
            private readonly QrReader _inner = new();
            private int _users;

            public bool AutoRotate
            {
                get => _inner.AutoRotate;
                set => _inner.AutoRotate = value;
            }

            public bool TryInverted
            {
                get => _inner.TryInverted;
                set => _inner.TryInverted = value;
            }

            public string? Decode(ReadOnlySpan<Color32> pixels, int width, int height)
            {
                int running = Interlocked.Increment(ref owner._running);
                int most;
                while (running > (most = Volatile.Read(ref owner._mostAtOnce)) && Interlocked.CompareExchange(ref owner._mostAtOnce, running, most) != most)
                {
                }

                if (Interlocked.Increment(ref _users) > 1) Interlocked.Increment(ref owner._shared);
                try
                {
                    ulong before = Hash(pixels);
                    owner.Gate.Wait();
                    string? text = _inner.Decode(pixels, width, height);
                    if (Hash(pixels) != before) Interlocked.Increment(ref owner._torn);
                    return text;
                }
                finally
                {
                    Interlocked.Decrement(ref _users);
                    Interlocked.Decrement(ref owner._running);
                }
            }

            private static ulong Hash(ReadOnlySpan<Color32> pixels)
            {
                ulong hash = 14695981039346656037;
                foreach (uint word in MemoryMarshal.Cast<Color32, uint>(pixels)) hash = (hash ^ word) * 1099511628211;
                return hash;
            }
        }
    }
}
