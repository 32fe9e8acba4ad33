using System.Numerics;
using VideoLibrary.Engine.Assets;

namespace VideoLibrary.App.Core;

/// <summary>
/// A shared rotation that any holder reads and writes through <see cref="RuntimeValue"/>, with no change
/// notification. Every load starts it again from its authored initial value.
/// </summary>
public sealed class QuaternionVariable : DataAsset
{
    /// <summary>The shared value; a plain field so that per-frame polling stays a field access.</summary>
    public Quaternion RuntimeValue = Quaternion.Identity;

    // Editor-set: the authored-data loader fills it.
    private Quaternion InitialValue = Quaternion.Identity;

    /// <inheritdoc />
    protected override void OnLoaded() => RuntimeValue = InitialValue;
}
