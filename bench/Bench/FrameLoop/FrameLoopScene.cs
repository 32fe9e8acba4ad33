using System.Collections;
using VideoLibrary.App.Core;
using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Random;
using VideoLibrary.Engine.Routines;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Bench.FrameLoop;

/// <summary>
/// A headless host loaded with ticking components, running routines and one bool channel raised every
/// frame, stepped at 60 frames per second on a manual clock (so a run is the same every time).
/// </summary>
internal sealed class FrameLoopScene : IDisposable
{
    /// <summary>One frame at 60 frames per second.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    private const int ComponentsPerObject = 10;

    private readonly ManualTimeSource _time = new();
    private readonly string _directory;
    private readonly List<Ticker> _tickers = new();
    private readonly FlagReceiver? _receiver;

    /// <summary>Builds the scene and runs its first frame, so every component has started.</summary>
    /// <param name="components">Ticking components (frame tick and late tick), ten to an object.</param>
    /// <param name="routines">How many of them run a routine: 60% resume every frame, 20% wait 50 ms, 20% wait on a condition.</param>
    /// <param name="listeners">Listeners on the bool channel raised once per frame; 0 for no channel.</param>
    public FrameLoopScene(int components, int routines, int listeners)
    {
        _directory = Directory.CreateTempSubdirectory("bench-frame-loop-").FullName;
        Host = new EngineHost(new HostOptions { TimeSource = _time, DataDirectory = _directory, Random = new SeededRandomSource(1) });

        // Spread the routines over the scene rather than bunching them on the first objects.
        int stride = routines > 0 ? Math.Max(1, components / routines) : int.MaxValue;
        int assigned = 0;
        SceneObject? holder = null;
        for (int i = 0; i < components; i++)
        {
            if (i % ComponentsPerObject == 0) holder = Host.CreateObject($"Tickers{i / ComponentsPerObject}");
            var ticker = holder!.AddComponent<Ticker>();
            if (i % stride == 0 && assigned < routines)
            {
                ticker.RoutineKind = (assigned % 5) switch { 0 or 1 or 2 => 1, 3 => 2, _ => 3 };
                assigned++;
            }

            _tickers.Add(ticker);
        }

        if (listeners > 0)
        {
            var channel = Channel = new GameEventBool { Name = "BenchFlag" };
            channel.Load(Host);
            _receiver = Host.CreateObject("Receiver").AddComponent<FlagReceiver>();
            for (int i = 0; i < listeners; i++)
            {
                // Filled while inactive, the way the loader builds authored objects.
                var obj = Host.CreateInactiveObject($"Listener{i}");
                var listener = obj.AddComponent<GameEventListenerBool>();
                listener.Event = channel;
                listener.Response.AddCall(_receiver, nameof(FlagReceiver.OnFlag), ArgumentMode.Payload);
                obj.SetActive(true);
            }

            Host.CreateObject("Raiser").AddComponent(new Raiser(channel));
        }

        Step();
        RoutineCount = Host.Routines.RunningCount;
    }

    /// <summary>The host.</summary>
    public EngineHost Host { get; }

    /// <summary>The bool channel, when the scene has listeners.</summary>
    public GameEventBool? Channel { get; }

    /// <summary>Routines running after the first frame.</summary>
    public int RoutineCount { get; }

    /// <summary>Frame ticks, routine resumes and deliveries so far, so the work cannot be optimised away.</summary>
    public long Work
    {
        get
        {
            long sum = _receiver?.Received ?? 0;
            foreach (var t in _tickers) sum += t.Ticks + t.Resumes;
            return sum;
        }
    }

    /// <summary>Runs one frame.</summary>
    public void Step() => Host.Step(FrameSeconds);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
            // An empty temporary directory left behind does no harm.
        }
    }

    private sealed class Ticker : Component
    {
        private static readonly WaitForSeconds FiftyMilliseconds = new(0.05f);

        public int RoutineKind;
        public int Ticks;
        public int Resumes;
        public float Accumulated;

        protected override void Start()
        {
            if (RoutineKind != 0) StartRoutine(Run());
        }

        protected override void Update()
        {
            Ticks++;
            Accumulated += Time.DeltaTime;
        }

        protected override void LateUpdate()
        {
            if (Accumulated > 1_000f) Accumulated = 0f;
        }

        private IEnumerator Run()
        {
            var until = new WaitUntil(() => (Time.FrameCount & 1) == 0);
            while (true)
            {
                Resumes++;
                yield return RoutineKind switch
                {
                    1 => null,
                    2 => FiftyMilliseconds,
                    _ => until,
                };
            }
        }
    }

    private sealed class FlagReceiver : Component
    {
        public long Received;

        public void OnFlag(bool value) => Received += value ? 2 : 1;
    }

    private sealed class Raiser(GameEventBool channel) : Component
    {
        private bool _flag;

        protected override void Update()
        {
            _flag = !_flag;
            channel.Raise(_flag);
        }
    }
}
