namespace VideoLibrary.App.Core;

/// <summary>An event channel whose payload is an int.</summary>
public sealed class GameEventInt : GameEvent<int>
{
}
