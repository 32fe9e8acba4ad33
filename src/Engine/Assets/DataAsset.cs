namespace VideoLibrary.Engine.Assets;

/// <summary>
/// An authored shared data object that lives outside scenes (a channel, a variable, a list store).
/// The loader fills its editor-set fields, then calls <see cref="OnLoaded"/>.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The asset's name (its file name without extension, or the name given in code).</summary>
    public string Name { get; set; } = "";

    /// <summary>The authored file the asset came from, relative to the content root, or empty.</summary>
    public string AssetPath { get; set; } = "";

    /// <summary>The host the asset was loaded into; null for an asset made in code until it is bound.</summary>
    public Scene.EngineHost? Host { get; private set; }

    /// <summary>Binds the asset to a host and runs the load hook, as the loader does after reading its values.</summary>
    public void Load(Scene.EngineHost? host)
    {
        Host = host;
        OnLoaded();
    }

    /// <summary>A run-time copy with the same field values; the authored asset is not touched.</summary>
    public T CreateCopy<T>()
        where T : DataAsset
    {
        var copy = (T)MemberwiseClone();
        copy.OnCopied();
        return copy;
    }

    /// <inheritdoc />
    public override string ToString() => string.IsNullOrEmpty(AssetPath) ? Name : AssetPath;

    /// <summary>The load hook: runs when the asset's authored values have been read.</summary>
    protected virtual void OnLoaded()
    {
    }

    /// <summary>Runs on a fresh copy; state that must not be shared with the original is rebuilt here.</summary>
    protected virtual void OnCopied()
    {
    }
}
