namespace VideoLibrary.App.Core;

/// <summary>An event channel whose payload is a float.</summary>
public sealed class GameEventFloat : GameEvent<float>
{
}
