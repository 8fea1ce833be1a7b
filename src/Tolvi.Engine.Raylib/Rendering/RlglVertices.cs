using System.Runtime.InteropServices;

namespace Tolvi.Engine.Raylib.Rendering;

/// <summary>
/// The three per-vertex calls of the immediate-mode batch, without the runtime's GC transition:
/// each only stores into the batch's arrays. NB: call them only after the batch limit was checked
/// for the vertices to come, so that none of them ever flushes the batch (a flush is GL work).
/// </summary>
internal static partial class RlglVertices
{
    [LibraryImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlColor4ub")]
    [SuppressGCTransition]
    public static partial void Color4ub(byte r, byte g, byte b, byte a);

    [LibraryImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlTexCoord2f")]
    [SuppressGCTransition]
    public static partial void TexCoord2f(float x, float y);

    [LibraryImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlVertex2f")]
    [SuppressGCTransition]
    public static partial void Vertex2f(float x, float y);
}
