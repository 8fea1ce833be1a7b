namespace Tolvi.Engine.Raylib.Rendering;

/// <summary>The GPU side of an engine texture, kept in its <c>BackendHandle</c>.</summary>
internal sealed class UploadedTexture(RaylibRenderer owner, Raylib_cs.Texture2D gpu, int version, Tolvi.Engine.Rendering.TextureFilter filter)
{
    public RaylibRenderer Owner { get; } = owner;

    public Raylib_cs.Texture2D Gpu { get; } = gpu;

    public int Version { get; set; } = version;

    public Tolvi.Engine.Rendering.TextureFilter Filter { get; set; } = filter;
}
