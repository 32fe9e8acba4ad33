namespace VideoLibrary.Engine.Assets;

/// <summary>What a response-list entry passes to its method.</summary>
public enum ArgumentMode
{
    /// <summary>The payload the list is invoked with.</summary>
    Payload,

    /// <summary>A constant written in the authored data.</summary>
    Constant,

    /// <summary>Nothing: the method takes no argument.</summary>
    None,
}
