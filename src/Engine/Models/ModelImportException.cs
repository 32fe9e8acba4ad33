namespace VideoLibrary.Engine.Models;

/// <summary>A model file that could not be read, with the reason.</summary>
public sealed class ModelImportException : Exception
{
    /// <summary>Creates the error.</summary>
    public ModelImportException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
