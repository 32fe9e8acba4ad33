using VideoLibrary.Engine.Curves;
using VideoLibrary.Engine.Random;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Tests.Shell.Support;

/// <summary>
/// The kit's UI host for the shell's components: an eighth of a second a frame, seeded random numbers,
/// and its own data directory (or a given one, to read back what an earlier host stored).
/// </summary>
internal sealed class ShellRig : UiHost
{
    /// <summary>An eighth of a second: every sum of the clock stays exact in float and double.</summary>
    public const double FrameTime = 0.125;

    /// <param name="dataDirectory">A directory to reuse; null makes a fresh one that the rig deletes.</param>
    /// <param name="eventSystem">Adds components to the dispatcher's object before it is activated.</param>
    /// <param name="random">The host's random numbers; a seeded source when null.</param>
    public ShellRig(string? dataDirectory = null, Action<SceneObject>? eventSystem = null, IRandomSource? random = null)
        : base(FrameTime, directoryPrefix: "shell-tests-", dataDirectory: dataDirectory, eventSystem: eventSystem, random: random ?? new SeededRandomSource(1))
    {
    }

    /// <summary>A straight curve from (0, <paramref name="from"/>) to (1, <paramref name="to"/>).</summary>
    public static AnimationCurve Line(float from = 0f, float to = 1f) => AnimationCurve.Linear(0f, from, 1f, to);

    /// <summary>A component on a new object, filled while the object is inactive and then activated, as the loader does.</summary>
    public T Component<T>(string name, Action<T>? fill = null, Transform? parent = null, Action<SceneObject>? before = null)
        where T : Component, new() => Component(name, fill, true, parent, before);
}
