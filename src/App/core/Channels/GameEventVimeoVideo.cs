using VideoLibrary.App.Platform;

namespace VideoLibrary.App.Core;

/// <summary>An event channel whose payload is a service video.</summary>
public sealed class GameEventVimeoVideo : GameEvent<ServiceVideo>
{
}
