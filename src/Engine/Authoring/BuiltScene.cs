namespace VideoLibrary.Engine.Authoring;

/// <summary>
/// A scene <see cref="ContentLoader.BuildScene"/> has built and not yet activated: its objects exist,
/// inactive and filled, and none of its components has run. <see cref="ContentLoader.ActivateScene"/>
/// adds it to the host and activates it.
/// </summary>
public sealed class BuiltScene
{
    private bool _activated;

    internal BuiltScene(ContentLoader loader, Scene.Scene scene, bool[] rootActive)
    {
        Loader = loader;
        Scene = scene;
        RootActive = rootActive;
    }

    /// <summary>The scene, not yet among the host's scenes until it is activated.</summary>
    public Scene.Scene Scene { get; }

    /// <summary>Whether it has been activated.</summary>
    public bool IsActivated => _activated;

    internal ContentLoader Loader { get; }

    // Whether each root, in the scene's order, is authored active.
    internal bool[] RootActive { get; }

    internal void MarkActivated()
    {
        if (_activated) throw new InvalidOperationException($"the scene '{Scene.Name}' is already activated");
        _activated = true;
    }
}
