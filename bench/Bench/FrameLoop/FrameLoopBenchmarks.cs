using BenchmarkDotNet.Attributes;

namespace VideoLibrary.Bench.FrameLoop;

/// <summary>
/// One host frame per operation, as the load grows: 10,000 ticking components (the baseline), then
/// 1,000 running routines, then a bool channel raised every frame to 100 listeners. The ratios show
/// what each addition costs; the allocated column must stay empty.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private FrameLoopScene _empty = null!;
    private FrameLoopScene _components = null!;
    private FrameLoopScene _routines = null!;
    private FrameLoopScene _full = null!;
    private bool _flag;

    /// <summary>Builds the four scenes and lets them settle past their first frames.</summary>
    [GlobalSetup]
    public void Setup()
    {
        _empty = new FrameLoopScene(0, 0, 0);
        _components = new FrameLoopScene(10_000, 0, 0);
        _routines = new FrameLoopScene(10_000, 1_000, 0);
        _full = new FrameLoopScene(10_000, 1_000, 100);
        for (int i = 0; i < 120; i++)
        {
            _empty.Step();
            _components.Step();
            _routines.Step();
            _full.Step();
        }
    }

    /// <summary>Removes the scenes' temporary data directories.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _empty.Dispose();
        _components.Dispose();
        _routines.Dispose();
        _full.Dispose();
    }

    /// <summary>A frame of a host with nothing in it: the fixed cost of the loop.</summary>
    [Benchmark]
    public void EmptyHost() => _empty.Step();

    /// <summary>10,000 components with frame and late ticks.</summary>
    [Benchmark(Baseline = true)]
    public void Components10k() => _components.Step();

    /// <summary>The same plus 1,000 routines.</summary>
    [Benchmark]
    public void Components10kRoutines1k() => _routines.Step();

    /// <summary>The same plus one channel raised to 100 listeners.</summary>
    [Benchmark]
    public void Components10kRoutines1kChannel100() => _full.Step();

    /// <summary>The channel alone: one raise to its 100 listeners, each running a one-call response list.</summary>
    [Benchmark]
    public void ChannelRaise100()
    {
        _flag = !_flag;
        _full.Channel!.Raise(_flag);
    }
}
