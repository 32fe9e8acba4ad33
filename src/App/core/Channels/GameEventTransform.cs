using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Core;

/// <summary>An event channel whose payload is a transform node.</summary>
public sealed class GameEventTransform : GameEvent<Transform>
{
}
