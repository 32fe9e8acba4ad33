namespace VideoLibrary.LocalService.Tests;

/// <summary>
/// One read-only service shared by a test class: folder 11 with 250 videos, folder 12 with 200,
/// folder 13 empty. Tests that change the library or add faults start their own.
/// </summary>
public sealed class ServiceFixture : IAsyncLifetime
{
    private RunningService? _running;

    internal RunningService Running => _running ?? throw new InvalidOperationException("The fixture is not started.");

    public async Task InitializeAsync() => _running = await RunningService.StartAsync(TestLibraries.InMemory(250, 200));

    public async Task DisposeAsync()
    {
        if (_running is not null)
        {
            await _running.DisposeAsync();
        }
    }
}
