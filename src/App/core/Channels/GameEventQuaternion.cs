using System.Numerics;

namespace VideoLibrary.App.Core;

/// <summary>An event channel whose payload is a rotation.</summary>
public sealed class GameEventQuaternion : GameEvent<Quaternion>
{
}
