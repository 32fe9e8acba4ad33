using System.Numerics;

namespace VideoLibrary.App.Core;

/// <summary>An event channel whose payload is a vector.</summary>
public sealed class GameEventVector3 : GameEvent<Vector3>
{
}
