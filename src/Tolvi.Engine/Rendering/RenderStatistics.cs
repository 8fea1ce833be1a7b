namespace Tolvi.Engine.Rendering;

/// <summary>
/// What the backend did with the last frame and holds on the GPU, as it counted it: the draw calls
/// it sent, the triangles they carried, and the textures it keeps uploaded with their bytes.
/// </summary>
/// <param name="Backend">The drawing backend in a few words ("OpenGL 3.3", "none (headless)").</param>
/// <param name="KeptBatches">Batches shown from a picture kept from earlier frames instead of drawn (see <see cref="CachedLayer"/>).</param>
public readonly record struct RenderStatistics(string Backend, int DrawCalls, int Triangles, int Textures, long TextureBytes, int KeptBatches = 0);
