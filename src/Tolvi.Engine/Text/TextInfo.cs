namespace Tolvi.Engine.Text;

/// <summary>The layout results of a text-mesh text: its characters, lines and one mesh per material.</summary>
public sealed class TextInfo
{
    private readonly List<TextMeshInfo> _meshes = [];

    public int CharacterCount { get; internal set; }

    /// <summary>Valid up to <see cref="CharacterCount"/>.</summary>
    public TextCharacterInfo[] CharacterInfo { get; internal set; } = [];

    public int LineCount { get; internal set; }

    public TextLine[] LineInfo { get; internal set; } = [];

    public int MaterialCount { get; internal set; }

    /// <summary>Valid up to <see cref="MaterialCount"/>; a character's material index picks its mesh.</summary>
    public IReadOnlyList<TextMeshInfo> MeshInfo => _meshes;

    internal TextMeshInfo Mesh(int index)
    {
        while (_meshes.Count <= index)
            _meshes.Add(new TextMeshInfo());
        return _meshes[index];
    }
}
