using Tolvi.Engine.Core;

namespace Tolvi.Engine.Rendering;

/// <summary>
/// RGBA32 pixels, bottom row first (texture coordinate v = 0 is the bottom). A backend uploads the
/// pixels when <see cref="Version"/> changes and keeps its own handle in <see cref="BackendHandle"/>.
/// </summary>
public sealed class Texture2D : EngineObject
{
    public Texture2D(int width, int height, string name = "")
        : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row-major, bottom row first. Call <see cref="Apply"/> after changing it.</summary>
    public Color32[] Pixels { get; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>Grows by one on every <see cref="Apply"/>.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The backend's resource for this texture, owned by the backend.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Raised when the texture is destroyed, so a backend can free its resource.</summary>
    public static event Action<Texture2D>? Destroyed;

    /// <summary>A 1×1 white texture, for untextured drawing.</summary>
    public static Texture2D WhiteTexture => Run.White is { IsAlive: true } ? Run.White : Run.White = CreateFilled(1, 1, Color32.White, "White");


    public static Texture2D CreateFilled(int width, int height, Color32 color, string name = "")
    {
        var texture = new Texture2D(width, height, name);
        Array.Fill(texture.Pixels, color);
        return texture;
    }

    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];

    public void SetPixel(int x, int y, Color32 color) => Pixels[y * Width + x] = color;

    /// <summary>Marks the pixels as changed so that the backend uploads them again.</summary>
    public void Apply() => Version++;

    protected override void OnDestroying() => Destroyed?.Invoke(this);

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>What this type keeps for one run; a new run starts from these values.</summary>
    private sealed class RunState
    {
        public Texture2D? White;
    }
}
