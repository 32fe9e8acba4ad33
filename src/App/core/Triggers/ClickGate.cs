namespace VideoLibrary.App.Core;

/// <summary>The click conditions shared by the string and transform triggers.</summary>
internal static class ClickGate
{
    /// <summary>True when every condition holds, checked in order up to the first that does not; an empty list holds.</summary>
    public static bool AllHold(BoolVariable[] conditions)
    {
        foreach (var condition in conditions)
        {
            if (!condition.RuntimeValue) return false;
        }

        return true;
    }
}
