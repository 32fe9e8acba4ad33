namespace VideoLibrary.Engine.Authoring;

/// <summary>Collects the faults of one file into the load's shared list.</summary>
internal sealed class FileErrors(string display, List<AuthoredDataError> sink)
{
    public string Display { get; } = display;

    public int Count { get; private set; }

    public void Add(int line, string key, string message)
    {
        Count++;
        sink.Add(new AuthoredDataError(Display, line, key, message));
    }
}
