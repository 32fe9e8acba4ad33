using System.Runtime.InteropServices;

namespace VideoLibrary.App.Platform;

/// <summary>One 32-bit pixel: a byte each for red, green, blue and alpha, in that order in memory.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public record struct Color32(byte R, byte G, byte B, byte A);
