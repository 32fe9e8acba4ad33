using VideoLibrary.Engine.Routines;

namespace VideoLibrary.Engine.Authoring;

/// <summary>The handle of an additive scene load; the scene is in place when the load call returns.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(Scene.Scene scene)
    {
        Scene = scene;
        Complete();
    }

    /// <summary>The loaded scene.</summary>
    public Scene.Scene Scene { get; }
}
