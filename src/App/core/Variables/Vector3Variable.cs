using System.Numerics;
using VideoLibrary.Engine.Assets;

namespace VideoLibrary.App.Core;

/// <summary>
/// A shared vector that any holder reads and writes through <see cref="RuntimeValue"/>, with no change
/// notification. Every load starts it again from its authored initial value.
/// </summary>
public sealed class Vector3Variable : DataAsset
{
    /// <summary>The shared value; a plain field so that per-frame polling stays a field access.</summary>
    public Vector3 RuntimeValue;

#pragma warning disable CS0649 // editor-set: the authored-data loader fills it
    private Vector3 InitialValue;
#pragma warning restore CS0649

    /// <inheritdoc />
    protected override void OnLoaded() => RuntimeValue = InitialValue;
}
