using System.Numerics;
using Tolvi.Desktop.Content;
using Tolvi.Desktop.Options;
using Tolvi.Desktop.Tests.Windowing;
using Tolvi.Engine.Core;
using Tolvi.Engine.Input;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.MapEditor;
using Tolvi.ScriptHost;
using Tolvi.Tests.Shared;

namespace Tolvi.Desktop.Tests.MapEditor;

/// <summary>
/// The map editor opened with --map-editor in a real window over a copy of the content source, used
/// as a designer would: palette buttons and the world view are clicked and dragged at screen points
/// (y-up pixels of the 540×960 window, whose canvas matches it one to one).
/// </summary>
internal sealed class EditorSession : IDisposable
{
    private readonly WindowRun _run = new("mapeditor");

    public EditorSession()
    {
        var source = ContentFolder.Locate();
        Content = Path.Combine(_run.Folder, "content");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Content, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>The copy of the content source the editor works in.</summary>
    public string Content { get; }

    public string MapsFolder => Path.Combine(Content, "Assets", "Maps");

    public void Dispose() => _run.Dispose();

    /// <summary>Starts the editor as `--map-editor MAP` would (no map: a new one) and waits for its scripts.</summary>
    public void Open(string? map)
    {
        _run.Start(new DesktopOptions { MapEditor = true, MapName = map }, content: Content);
        _run.UntilFirstScene("the editor");
        Assert.Equal(LuaManager.MapEditorSceneName, SceneManager.ActiveSceneName);
        WaitFor(() => LuaManager.Instance is { Initialized: true }, "the editor's scripts");
        Frames(3);
    }

    public static List<MEObject> Tiles() =>
        [.. SceneManager.FindObjectsOfType<METile>().Select(t => t.m_meObjectComponent!)];

    public static MEObject? Element(string name, int x, int y) =>
        SceneManager.FindObjectsOfType<MEElement>().Where(e => e.ElementName == name).Select(e => e.GetComponent<MEObject>()!)
            .FirstOrDefault(o => o.TilePos == new Vector2Int(x, y));

    /// <summary>A point of the interface, relative to the window's centre.</summary>
    public static Vector2 Ui(float x, float y) => new(270 + x, 480 + y);

    /// <summary>A button, field or label of the editor's interface, by its name (active or not).</summary>
    public static SceneObject Widget(string name) =>
        SceneManager.Find("Canvas")?.Transform.Find(name)?.SceneObject ?? throw new InvalidOperationException($"the editor has no '{name}'");

    /// <summary>The centre of a palette button or field.</summary>
    public static Vector2 Button(string name)
    {
        var rect = Widget(name).RectTransform!;
        return Ui(rect.AnchoredPosition.X, rect.AnchoredPosition.Y);
    }

    public static Vector2 Cell(int x, int y) => Camera.Main!.WorldToScreenPoint(MEUtil.Tile2OrdinaryPos(new Vector2Int(x, y)));

    public void WaitFor(Func<bool> condition, string what) => Assert.True(Hands.Until(condition, maxFrames: 300), what + " did not show");

    public void Frame() => _run.Frame();

    public void Frames(int count) => Hands.Frames(count);

    public Texture2D Screenshot(string name) => _run.Screenshot(name);

    public void Push(PointerPhase phase, Vector2 at) => Hands.Push(phase, at);

    public void Type(string text) => Hands.Type(text);

    /// <summary>Clicks a text field, selects its text and types over it.</summary>
    public void TypeInto(string field, string text)
    {
        Click(Button(field));
        _run.Host.Runtime.Input.Push(new KeyPress(Key.A, KeyModifiers.Control));
        Frame();
        Type(text);
    }

    public void Click(Vector2 at, int settleFrames = 2) => Hands.Click(at, settleFrames);

    public void Drag(Vector2 from, Vector2 to) => Hands.Drag(from, to);

    private PlayerHands Hands => _run.Hands;
}
