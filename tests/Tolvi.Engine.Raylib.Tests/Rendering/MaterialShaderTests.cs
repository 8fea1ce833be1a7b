/*
 * Draws quads through materials that name a registered shader and reads the pixels back from the
 * shared window. ChannelMaterial registers a shader that turns uv1, uv2 and the material's
 * properties into colour, so a wrong or missing value shows as a wrong pixel. AddQuad puts fixed
 * channel values on the corners and fills the draw list, and Capture draws that list and returns
 * the frame. The shader registry outlives a test, so Dispose takes both names out again.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Raylib.Windowing;
using Tolvi.Engine.Rendering;
using Tolvi.Tests.Shared;

namespace Tolvi.Engine.Raylib.Tests.Rendering;

/// <summary>Materials that name a registered shader draw with it and hand it the extra vertex channels and their properties.</summary>
[Collection(WindowCollection.Name)]
public sealed class MaterialShaderTests : IDisposable
{
    private readonly WindowFixture _fixture;

    public MaterialShaderTests(WindowFixture fixture)
    {
        _fixture = fixture;
        EngineRuntime.Reset();
    }

    private const string ChannelShader = "Test/Channels";
    private const string BrokenShader = "Test/Broken";

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord1;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragUv1;
        out vec2 fragUv2;
        out vec4 fragColor;
        void main()
        {
            fragUv1 = vertexTexCoord1;
            fragUv2 = vertexTexCoord2;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Red comes from uv1.x, green from uv2.y and blue from _Amount or its complement, so one pixel
    /// checks both channels and both the float and the int property. The product with colDiffuse,
    /// the vertex colour and _Tint leaves that unchanged while all three are white.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragUv1;
        in vec2 fragUv2;
        in vec4 fragColor;
        uniform float _Amount;
        uniform int _Invert;
        uniform vec4 _Tint;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float blue = _Invert == 1 ? 1.0 - _Amount : _Amount;
            finalColor = vec4(fragUv1.x, fragUv2.y, blue, 1.0) * colDiffuse * fragColor * _Tint;
        }
        """;

    private readonly DrawList _list = new() { ClearColor = new Color(0, 0, 0) };

    private RaylibWindow Window => _fixture.Window;

    [WindowFact]
    public void A_registered_shader_gets_uv1_uv2_and_the_material_properties()
    {
        var material = ChannelMaterial(0.25f, invert: true);
        var plain = new Material { Color = new Color(0, 1, 0) };
        AddQuad(new RectangleF(10, 10, 80, 80), material);
        AddQuad(new RectangleF(110, 10, 80, 80), plain);

        var frame = Capture();

        // uv1.x = 1 in red, uv2.y = 0.5 in green, 1 - 0.25 in blue.
        Pixels.AssertNear(new Color32(255, 128, 191), frame, 50, 50);
        // The plain material shares the frame with the shader's, so its green also shows that the
        // shader did not carry over into the next batch.
        Pixels.AssertNear(new Color32(0, 255, 0), frame, 150, 50);
    }

    [WindowFact]
    public void Plain_batches_around_a_shader_batch_keep_their_order_and_tints_and_leave_nothing_for_the_next_frame()
    {
        // With amount 1 and no inversion the shader gives (1, 0.5, 1), which reads back as (255,
        // 128, 255) and differs from the colours around it.
        var shaded = ChannelMaterial(1, invert: false);
        var halfRed = new Material { Color = new Color(1, 0, 0, 0.5f) };
        var blue = Texture2D.CreateFilled(2, 2, new Color32(0, 0, 255));
        // Painter's order: red (tinted), the shader's quad over it, a textured blue over both, red again on top.
        AddQuad(new RectangleF(10, 10, 60, 60), new Material { Color = new Color(1, 0, 0) });
        AddQuad(new RectangleF(40, 40, 60, 60), shaded);
        _list.AddQuad(new RectangleF(70, 70, 60, 60), Color32.White, blue);
        AddQuad(new RectangleF(120, 10, 60, 140), halfRed);

        var frame = Capture();

        Pixels.AssertNear(new Color32(255, 0, 0), frame, 20, 20);
        Pixels.AssertNear(new Color32(255, 128, 255), frame, 50, 50);
        Pixels.AssertNear(new Color32(0, 0, 255), frame, 80, 80);
        // Half red lies over the blue quad here: half of 255 red and half of 255 blue give (128,
        // 0, 128). The next point has only the black clear colour beneath, so only the red half
        // remains.
        Pixels.AssertNear(new Color32(128, 0, 128), frame, 125, 80);
        Pixels.AssertNear(new Color32(128, 0, 0), frame, 150, 20);

        // The second frame holds one small quad in a corner, so the points painted before must
        // read as the clear colour, which the list keeps through Clear.
        _list.Clear();
        _list.AddQuad(new RectangleF(0, 0, 5, 5), new Color32(0, 255, 0));
        frame = Capture();

        Pixels.AssertNear(new Color32(0, 255, 0), frame, 2, 2);
        foreach (var (x, y) in new[] { (20, 20), (50, 50), (80, 80), (150, 20) })
            Pixels.AssertNear(new Color32(0, 0, 0), frame, x, y);
    }

    [WindowFact]
    public void A_shader_that_does_not_compile_draws_with_the_default_and_says_so_once()
    {
        var errors = new List<string>();
        // Listening starts before the shader is registered or drawn, so an error from either step
        // is counted; the filter on the shader's name keeps other messages out.
        using var listener = Log.Listen((level, message) =>
        {
            if (level == LogLevel.Error && message.Contains(BrokenShader))
                errors.Add(message);
        });
        Shaders.Register(BrokenShader, Vertex, "#version 330\nthis is not glsl");
        var material = new Material(BrokenShader) { Color = new Color(1, 0, 0) };
        AddQuad(new RectangleF(10, 10, 80, 80), material);

        // The same broken shader is drawn twice: if the failure were not remembered, the second
        // frame would log it again and Assert.Single would fail.
        Capture();
        var frame = Capture();

        // The default shader still applies the material's colour, so white corners come out red.
        Pixels.AssertNear(new Color32(255, 0, 0), frame, 50, 50);
        Assert.Single(errors);
    }

    public void Dispose()
    {
        Shaders.Unregister(ChannelShader);
        Shaders.Unregister(BrokenShader);
    }

    /// <summary>Registers the channel shader and makes a material of it, untinted.</summary>
    private static Material ChannelMaterial(float amount, bool invert)
    {
        Shaders.Register(ChannelShader, Vertex, Fragment);
        var material = new Material(ChannelShader);
        material.SetFloat("_Amount", amount);
        material.SetInt("_Invert", invert ? 1 : 0);
        material.SetColor("_Tint", new Color(1, 1, 1, 1));
        return material;
    }

    private void AddQuad(RectangleF rect, Material material)
    {
        // The type is written with its namespace because the constant Vertex hides it in this
        // class. The corners run bottom-left, top-left, top-right, bottom-right, the order that
        // goes with DrawList.QuadIndices.
        Span<Engine.Rendering.Vertex> quad =
        [
            Corner(rect.X, rect.Y),
            Corner(rect.X, rect.Y + rect.Height),
            Corner(rect.X + rect.Width, rect.Y + rect.Height),
            Corner(rect.X + rect.Width, rect.Y),
        ];
        _list.AddTriangles(quad, DrawList.QuadIndices, material: material);
    }

    /// <summary>
    /// All corners carry the same uv1 and uv2, so interpolation leaves them constant and any point
    /// inside a quad can be sampled.
    /// </summary>
    private static Engine.Rendering.Vertex Corner(float x, float y) =>
        new(new Vector3(x, y, 0), Color32.White, Vector2.Zero) { Uv1 = new Vector4(1, 0, 0, 0), Uv2 = new Vector4(0, 0.5f, 0, 0) };

    private Texture2D Capture()
    {
        // The capture has to come between Draw and EndFrame, while the drawn frame is still there
        // to be read.
        Window.Draw(_list);
        var frame = Window.CaptureFrame();
        Window.EndFrame();
        return frame;
    }
}
