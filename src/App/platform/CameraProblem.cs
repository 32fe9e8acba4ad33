namespace VideoLibrary.App.Platform;

/// <summary>Why the camera cannot be used, and what the user can do about it, in words for the user.</summary>
/// <param name="Reason">What is wrong ("No camera was found.").</param>
/// <param name="Fix">How to put it right.</param>
public sealed record CameraProblem(string Reason, string Fix);
