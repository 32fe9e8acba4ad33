using VideoLibrary.Engine.Assets;

namespace VideoLibrary.App.Core;

/// <summary>
/// A shared float that any holder reads and writes through <see cref="RuntimeValue"/>, with no change
/// notification. Every load starts it again from its authored initial value.
/// </summary>
public sealed class FloatVariable : DataAsset
{
    /// <summary>The shared value; a plain field so that per-frame polling stays a field access.</summary>
    public float RuntimeValue;

#pragma warning disable CS0649 // editor-set: the authored-data loader fills it
    private float InitialValue;
#pragma warning restore CS0649

    /// <inheritdoc />
    protected override void OnLoaded() => RuntimeValue = InitialValue;
}
