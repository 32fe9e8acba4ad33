using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace VideoLibrary.Bench;

/// <summary>A named benchmark case: a BenchmarkDotNet class or a custom driver.</summary>
internal sealed class BenchCase
{
    private readonly Func<string[], int> _run;

    private BenchCase(string name, string description, Func<string[], int> run)
    {
        Name = name;
        Description = description;
        _run = run;
    }

    /// <summary>The name given on the command line.</summary>
    public string Name { get; }

    /// <summary>One line on what the case measures.</summary>
    public string Description { get; }

    /// <summary>A case that runs the benchmarks of <typeparamref name="T"/>; the remaining arguments go to BenchmarkDotNet.</summary>
    public static BenchCase Benchmark<T>(string name, string description)
        where T : class => new(name, description, args =>
        {
            // In process: the out-of-process toolchain looks for a project named after the assembly
            // (VideoLibrary.Bench.csproj), which this one is not, and in-process runs start faster.
            var config = DefaultConfig.Instance.AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).AsDefault());
            var summary = BenchmarkRunner.Run<T>(config, args);
            return summary.HasCriticalValidationErrors || summary.Reports.Any(r => !r.Success) ? 1 : 0;
        });

    /// <summary>A case that runs <paramref name="run"/> with the remaining arguments and returns its exit code.</summary>
    public static BenchCase Driver(string name, string description, Func<string[], int> run) => new(name, description, run);

    /// <summary>Runs the case.</summary>
    public int Run(string[] args) => _run(args);
}
