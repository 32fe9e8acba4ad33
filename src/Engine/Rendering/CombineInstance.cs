using System.Numerics;

namespace VideoLibrary.Engine.Rendering;

/// <summary>One part of a mesh merge: a mesh and the matrix (row vectors) that carries it into the merged mesh's space.</summary>
/// <param name="Mesh">The part's mesh; a null mesh adds nothing.</param>
/// <param name="Transform">Usually the part's local-to-world matrix.</param>
public readonly record struct CombineInstance(Mesh? Mesh, Matrix4x4 Transform);
