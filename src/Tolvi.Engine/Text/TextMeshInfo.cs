using System.Numerics;
using Tolvi.Engine.Rendering;

namespace Tolvi.Engine.Text;

/// <summary>
/// The vertices of one material of a text-mesh text, four per visible character. Change
/// <see cref="Vertices"/> or <see cref="Colors32"/> and call <see cref="TextMeshText.UpdateVertexData"/>
/// to draw the change; the next layout starts them afresh.
/// </summary>
public sealed class TextMeshInfo
{
    public Vector3[] Vertices { get; internal set; } = [];

    public Color32[] Colors32 { get; internal set; } = [];

    public Vector4[] Uvs0 { get; internal set; } = [];

    public int VertexCount { get; internal set; }

    public Texture2D? Texture { get; internal set; }

    /// <summary>The material of this mesh; null draws with the text's font material.</summary>
    public Material? Material { get; internal set; }

    internal void Reserve(int vertices)
    {
        if (Vertices.Length >= vertices)
            return;
        var size = Math.Max(Math.Max(vertices, Vertices.Length * 2), 16);
        var grownVertices = Vertices;
        var grownColors = Colors32;
        var grownUvs = Uvs0;
        Array.Resize(ref grownVertices, size);
        Array.Resize(ref grownColors, size);
        Array.Resize(ref grownUvs, size);
        Vertices = grownVertices;
        Colors32 = grownColors;
        Uvs0 = grownUvs;
    }
}
