using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.UI;

/// <summary>
/// Shows what lies below its object only where the picture of the image on the same object is
/// opaque (its alpha, stretched over the rectangle), and lets pointers reach it only inside the
/// rectangle. Children drawn with their own material (a text-mesh shader, an effect) are clipped to
/// the rectangle only. Nested image masks: the innermost picture applies, every rectangle clips.
/// </summary>
public sealed class Mask : MaskBehaviour
{
    public const string ShaderName = "UI/Mask";

    private Material? _material;
    private bool _showMaskGraphic = true;

    /// <summary>Whether the mask's own image is drawn too.</summary>
    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set
        {
            _showMaskGraphic = value;
            Invalidate();
        }
    }

    protected internal override void OnDestroy() => Destroy(_material);

    /// <summary>The material that draws a child through the mask over <paramref name="screenArea"/>.</summary>
    internal Material MaterialFor(RectangleF screenArea)
    {
        if (!Shaders.TryGet(ShaderName, out _))
            Shaders.Register(ShaderName, Vertex, Fragment);
        var material = _material is { IsAlive: true } ? _material : _material = new Material(ShaderName, $"Mask of {SceneObject.Name}");
        var sprite = GetComponent<Image>()?.Sprite is { IsAlive: true } s && s.Texture.IsAlive ? s : null;
        material.SetTexture("_MaskTex", sprite?.Texture ?? Texture2D.WhiteTexture);
        var uvMin = sprite?.UvMin ?? System.Numerics.Vector2.Zero;
        var uvMax = sprite?.UvMax ?? System.Numerics.Vector2.One;
        material.SetColor("_MaskRect", new Color(screenArea.X, screenArea.Y, screenArea.Width, screenArea.Height));
        material.SetColor("_MaskUv", new Color(uvMin.X, uvMin.Y, uvMax.X, uvMax.Y));
        return material;
    }

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // gl_FragCoord shares the draw list's bottom-left origin in framebuffer pixels.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _MaskTex;
        uniform vec4 colDiffuse;
        uniform vec4 _MaskRect;
        uniform vec4 _MaskUv;
        out vec4 finalColor;
        void main()
        {
            vec2 t = (gl_FragCoord.xy - _MaskRect.xy) / max(_MaskRect.zw, vec2(1e-4));
            float inside = step(0.0, t.x) * step(0.0, t.y) * step(t.x, 1.0) * step(t.y, 1.0);
            float mask = texture(_MaskTex, mix(_MaskUv.xy, _MaskUv.zw, t)).a * inside;
            vec4 color = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            finalColor = vec4(color.rgb, color.a * mask);
        }
        """;
}
