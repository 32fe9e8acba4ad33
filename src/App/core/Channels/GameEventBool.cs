namespace VideoLibrary.App.Core;

/// <summary>An event channel whose payload is a bool.</summary>
public sealed class GameEventBool : GameEvent<bool>
{
}
