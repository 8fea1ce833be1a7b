/*
 * Gives a graphic an outline by rewriting its mesh on the CPU and leaving the colouring to a
 * shader. Awake sets up a material of its own, starts the shader's installation if needed, opens
 * the extra uv channels and then requests a refresh. Whenever the mesh is built, ModifyMesh pulls
 * the triangles into a shared list, Process enlarges them in place through Move, and the result
 * replaces the builder's content.
 */
using System.Numerics;
using Tolvi.Content;
using Tolvi.Engine.Async;
using Tolvi.Engine.Content;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.UI;

namespace Tolvi.UI;

/// <summary>
/// Outlines an interface graphic from one copy of its mesh: every triangle grows by
/// <see cref="OutlineWidth"/> on each side, its uv0 stretches to match, and uv1/uv2 carry the
/// triangle's own uv rectangle so that the "UI/Outline" shader draws the picture inside it and
/// <see cref="OutlineColor"/> in the margin. A triangle with a zero-length edge keeps its uv0.
/// </summary>
public sealed class UIOutline : MeshEffect
{
    public const string ShaderName = "UI/Outline";

    /// <summary>
    /// Copied to the material in Awake, unlike OutlineWidth, which ModifyMesh also reads at each
    /// mesh build.
    /// </summary>
    public Color OutlineColor = Color.White;

    public int OutlineWidth;

    /// <summary>The content's "UI/Outline" shader, installed on first use when the renderer does not have it yet.</summary>
    public AssetReference? ShaderAsset;

    /// <summary>
    /// Shared by all instances to save an allocation per build, so its content has meaning only
    /// within one ModifyMesh call.
    /// </summary>
    private static readonly List<Vertex> m_VetexList = [];

    protected override void Awake()
    {
        if (!CheckShader())
            return;
        InstallShader();
        var graphic = Graphic!;
        // Uv1 and uv2 carry the uv rectangle that Move writes; without these channels the canvas
        // would not pass them to the shader.
        if (graphic.Canvas is { } canvas)
            canvas.AdditionalShaderChannels |= AdditionalShaderChannels.TexCoord1 | AdditionalShaderChannels.TexCoord2;
        graphic.Material!.SetColor("_OutlineColor", OutlineColor);
        graphic.Material.SetInt("_OutlineWidth", OutlineWidth);
        _Refresh();
    }

    /// <summary>
    /// Puts a new material on the graphic before checking it, so colour and width are set on this
    /// component's material. A false result makes Awake stop before it touches canvas or material.
    /// </summary>
    private bool CheckShader()
    {
        var graphic = Graphic;
        if (graphic is null)
        {
            Log.Error("No Graphic Component !");
            return false;
        }
        graphic.Material = new Material(ShaderName, "UIOutline");
        if (graphic.Material is null)
        {
            Log.Error("No Material !");
            return false;
        }
        if (graphic.Material.Shader != ShaderName)
        {
            Log.Error("Shader is Not UI/Outline");
            return false;
        }
        return true;
    }

    public void _Refresh() => Refresh();

    /// <summary>
    /// Does nothing without an asset, with the shader already known, or without a content system.
    /// The load may complete after Awake has gone on, and a failure is only logged.
    /// </summary>
    private void InstallShader()
    {
        if (ShaderAsset is null || Shaders.TryGet(ShaderName, out _) || ContentSystem.Current is not { } content)
            return;
        content.LoadAsset<ContentShader>(ShaderAsset).OnCompleted(done =>
        {
            if (done.Status == AsyncStatus.Succeeded && done.Result!.name == ShaderName)
                done.Result.Install();
            else
                Log.Error("UIOutline: the shader asset '" + ShaderAsset.AssetKey + "' is not a loadable \"" + ShaderName + "\" shader");
        });
    }

    public override void ModifyMesh(VertexBuilder builder)
    {
        m_VetexList.Clear();
        builder.GetTriangleStream(m_VetexList);
        Process(m_VetexList, OutlineWidth);
        builder.Clear();
        builder.AddTriangleStream(m_VetexList);
    }

    /// <summary>Grows each complete triangle of the stream; a trailing one or two vertices stay as they are.</summary>
    public static void Process(List<Vertex> vertices, int width)
    {
        for (var i = 0; i <= vertices.Count - 3; i += 3)
        {
            Vertex a = vertices[i], b = vertices[i + 1], c = vertices[i + 2];
            var centre = new Vector2(
                (Math.Min(Math.Min(a.Position.X, b.Position.X), c.Position.X) + Math.Max(Math.Max(a.Position.X, b.Position.X), c.Position.X)) / 2,
                (Math.Min(Math.Min(a.Position.Y, b.Position.Y), c.Position.Y) + Math.Max(Math.Max(a.Position.Y, b.Position.Y), c.Position.Y)) / 2);
            // The uv rectangle and the edges are taken from the vertices before Move changes any
            // of them.
            Vector2 p1 = Xy(a.Position), p2 = Xy(b.Position), p3 = Xy(c.Position);
            Vector2 uvA = Xy(a.Uv0), uvB = Xy(b.Uv0), uvC = Xy(c.Uv0);
            var d1 = Vector2.Dot(Normalised(p2 - p1), Vector2.UnitX);
            var d2 = Vector2.Dot(Normalised(p3 - p2), Vector2.UnitX);
            Vector2 triX, triY, uvX, uvY;
            // The edge with the smaller horizontal share serves as the y edge. For (0,0), (0,10),
            // (10,10), d1 is 0 and d2 is 1, so triX is (10,0) and triY is (0,10).
            if (Math.Abs(d1) <= Math.Abs(d2))
                (triX, triY, uvX, uvY) = (p3 - p2, p2 - p1, uvC - uvB, uvB - uvA);
            else
                (triX, triY, uvX, uvY) = (p2 - p1, p3 - p2, uvB - uvA, uvC - uvB);
            var uvMin = Vector2.Min(Vector2.Min(uvA, uvB), uvC);
            var uvMax = Vector2.Max(Vector2.Max(uvA, uvB), uvC);
            var stretch = triX.Length() > 0 && triY.Length() > 0;
            vertices[i] = Move(a, centre, width, triX, triY, uvX, uvY, uvMin, uvMax, stretch);
            vertices[i + 1] = Move(b, centre, width, triX, triY, uvX, uvY, uvMin, uvMax, stretch);
            vertices[i + 2] = Move(c, centre, width, triX, triY, uvX, uvY, uvMin, uvMax, stretch);
        }
    }

    private static Vertex Move(Vertex v, Vector2 centre, int width, Vector2 triX, Vector2 triY, Vector2 uvX, Vector2 uvY, Vector2 uvMin, Vector2 uvMax, bool stretch)
    {
        // Each corner moves away from the centre of the bounding box; a coordinate exactly on the
        // centre moves to the negative side.
        float ox = v.Position.X > centre.X ? width : -width;
        float oy = v.Position.Y > centre.Y ? width : -width;
        v.Position = new Vector3(v.Position.X + ox, v.Position.Y + oy, v.Position.Z);
        if (stretch)
        {
            float sx = Vector2.Dot(triX, Vector2.UnitX) > 0 ? 1 : -1;
            float sy = Vector2.Dot(triY, Vector2.UnitY) > 0 ? 1 : -1;
            // Uv per unit of edge length times the distance moved, with sx and sy cancelling the
            // edge's direction. With width 2, a 10-unit edge and uv from 0 to 1, the corner at 0
            // moves to -2 and its uv to -0.2.
            var uv = Xy(v.Uv0) + uvX / triX.Length() * ox * sx + uvY / triY.Length() * oy * sy;
            v.Uv0 = new Vector4(uv, v.Uv0.Z, v.Uv0.W);
        }
        v.Uv1 = new Vector4(uvMin, 0, 0);
        v.Uv2 = new Vector4(uvMax, 0, 0);
        return v;
    }

    /// <summary>
    /// Normalising a zero vector would give NaN; zero keeps the comparison of d1 and d2 defined.
    /// </summary>
    private static Vector2 Normalised(Vector2 v) => v.Length() > 0 ? Vector2.Normalize(v) : Vector2.Zero;

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    private static Vector2 Xy(Vector4 v) => new(v.X, v.Y);
}
