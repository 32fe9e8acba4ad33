using VideoLibrary.Engine.Assets;

namespace VideoLibrary.App.Core;

/// <summary>
/// A shared string that any holder reads and writes through <see cref="RuntimeValue"/>, with no change
/// notification. Every load starts it again from its authored initial value.
/// </summary>
public sealed class StringVariable : DataAsset
{
    /// <summary>The shared value; a plain field so that per-frame polling stays a field access.</summary>
    public string? RuntimeValue = "";

    // Editor-set: the authored-data loader fills it.
    private string? InitialValue = "";

    /// <inheritdoc />
    protected override void OnLoaded() => RuntimeValue = InitialValue;
}
