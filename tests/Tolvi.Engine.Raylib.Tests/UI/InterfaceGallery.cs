/*
 * Builds one complete UI scene in code, so that a test can render it, click it and compare pixels
 * at computed positions. Build sets up the event system, canvas and height-matched scaler, then
 * Fill places the children through Add, Label and MakeButton, and gives each sliced image a sprite
 * drawn by FrameSprite. A click on a button raises its counter and then runs UpdateStatus, which
 * writes both counters into the Status text. The properties the tests read are set by Fill, which
 * Build runs before it hands the instance out.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Events;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Text;
using Tolvi.Engine.UI;

namespace Tolvi.Engine.Raylib.Tests.UI;

/// <summary>
/// The interface gallery: a progress bar, a window with two buttons that count their clicks,
/// sliced images, texts in English, Russian, Chinese, Japanese and Korean, and a rich text-mesh line
/// with an inline sprite. Built in code on a 540×960 reference canvas matched by height.
/// </summary>
internal sealed class InterfaceGallery
{
    /// <summary>
    /// Changed only by the button listeners set up in Fill; UpdateStatus reads both counters on
    /// each click.
    /// </summary>
    private int _okClicks;
    private int _cancelClicks;

    /// <summary>
    /// Private because an instance is usable only after Fill has run, which Build takes care of.
    /// </summary>
    private InterfaceGallery(Canvas canvas) => Canvas = canvas;

    public Canvas Canvas { get; }

    public Slider Progress { get; private set; } = null!;

    public Button Ok { get; private set; } = null!;

    public Button Cancel { get; private set; } = null!;

    public UIText Status { get; private set; } = null!;

    public Image Panel { get; private set; } = null!;

    public static InterfaceGallery Build()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = new SceneObject("Canvas", rectTransform: true);
        var canvas = canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(540, 960);
        // With 1, the height alone sets the scale: a 405×720 window gives 720 / 960 = 0.75, and a
        // 720×405 one gives 405 / 960, about 0.42. The window test derives its sample points from
        // these factors.
        scaler.MatchWidthOrHeight = 1;
        canvasObject.AddComponent<GraphicRaycaster>();
        var gallery = new InterfaceGallery(canvas);
        gallery.Fill();
        return gallery;
    }

    /// <summary>A 32×32 rounded box with a 3-pixel frame: the sprite of every sliced image.</summary>
    public static Sprite FrameSprite(Color32 fill, Color32 frame)
    {
        var texture = new Texture2D(32, 32, "Frame");
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
            {
                // Distance to the nearest corner's arc centre, at 6 or 25 on each axis; it is 0
                // from 6 to 25, so only the corners are rounded.
                var dx = Math.Max(0, Math.Max(6 - x, x - 25));
                var dy = Math.Max(0, Math.Max(6 - y, y - 25));
                var distance = MathF.Sqrt(dx * dx + dy * dy);
                // The transparent case must come first, or the straight-edge test would paint the
                // cut corners. At (0, 0) the distance is about 8.5, so transparent; at (3, 3) it
                // is about 4.2, so frame; at (4, 4) it is about 2.8, so fill.
                var color = distance > 6 ? new Color32(0, 0, 0, 0) : x < 3 || y < 3 || x > 28 || y > 28 || distance > 3.5f ? frame : fill;
                texture.SetPixel(x, y, color);
            }
        }
        texture.Apply();
        // A border of 10 holds the whole 6-pixel rounding and the frame, so only the plain
        // 12-pixel middle is stretched.
        return new Sprite(texture, border: new Vector4(10, 10, 10, 10), name: "Frame");
    }

    private void Fill()
    {
        var root = Canvas.Transform;
        var background = Add<Image>("Background", root, Vector2.Zero, Vector2.Zero);
        Stretch(background.RectTransform);
        background.Color = new Color(0.12f, 0.14f, 0.2f);
        // The background covers the whole canvas, so it is kept out of the pointer hit test.
        background.RaycastTarget = false;

        var title = Label("Title", root, new Vector2(0, 420), new Vector2(500, 50), "Interface gallery", 34, Font.Default);
        title.FontStyle = FontStyle.Bold;

        // Progress bar: a sliced track and a sliced fill that the slider's value stretches.
        var track = Add<Image>("Progress", root, new Vector2(0, 350), new Vector2(460, 36));
        track.Sprite = FrameSprite(new Color32(40, 44, 60), new Color32(200, 200, 220));
        track.Type = ImageType.Sliced;
        // Position and size are left at zero because the slider lays this rectangle out once it is
        // its FillRect.
        var fill = Add<Image>("Fill", track.Transform, Vector2.Zero, Vector2.Zero);
        fill.Sprite = FrameSprite(new Color32(90, 200, 110), new Color32(40, 120, 60));
        fill.Type = ImageType.Sliced;
        fill.RaycastTarget = false;
        Progress = track.SceneObject.AddComponent<Slider>();
        Progress.FillRect = fill.RectTransform;
        Progress.UseColorTint = false;
        // The track runs from -230 to 230, so 65 % ends the fill at -230 + 299 = 69. At scale 0.75
        // that is about x 254 in a 405-pixel window, between the test's fill sample at 240 and its
        // track sample at 300. The caption below is fixed text and does not follow this value.
        Progress.Value = 0.65f;
        Label("ProgressText", root, new Vector2(0, 310), new Vector2(460, 30), "Downloading… 65%", 20, Font.Default);

        // A window with two buttons.
        Panel = Add<Image>("Window", root, new Vector2(0, 130), new Vector2(440, 260));
        Panel.Sprite = FrameSprite(new Color32(235, 230, 215), new Color32(120, 90, 60));
        Panel.Type = ImageType.Sliced;
        Label("WindowTitle", Panel.Transform, new Vector2(0, 90), new Vector2(400, 40), "Network error", 28, Font.Default).Color = new Color(0.3f, 0.2f, 0.1f);
        Status = Label("Status", Panel.Transform, new Vector2(0, 30), new Vector2(400, 60), "Retry or exit?", 22, Font.Default);
        Status.Color = new Color(0.2f, 0.2f, 0.2f);
        Ok = MakeButton("Retry", Panel.Transform, new Vector2(-100, -70), new Color32(70, 130, 220), () => _okClicks++);
        Cancel = MakeButton("Exit", Panel.Transform, new Vector2(100, -70), new Color32(210, 80, 70), () => _cancelClicks++);

        // Texts in the game's scripts, each with its language's font chain.
        var y = -60f;
        foreach (var (language, text) in new[]
        {
            ("en", "Hello, world!"),
            ("ru", "Привет, мир!"),
            ("zh-cn", "你好，世界！简体中文"),
            ("ja", "こんにちは、世界！日本語"),
            ("ko", "안녕하세요, 세계! 한국어"),
        })
        {
            Label($"Text {language}", root, new Vector2(0, y), new Vector2(500, 40), text, 28, Font.ForLanguage(language));
            y -= 46;
        }

        var rich = new SceneObject("Rich", rectTransform: true);
        rich.Transform.SetParent(root, false);
        rich.RectTransform!.AnchoredPosition = new Vector2(0, -300);
        rich.RectTransform.SizeDelta = new Vector2(500, 40);
        var mesh = rich.AddComponent<TextMeshUIText>();
        mesh.FontSize = 26;
        mesh.Alignment = TextAnchor.MiddleCenter;
        mesh.SpriteAsset = GemAsset();
        // The sprite tag finds its picture by name, so "gem" must match the character's name in
        // GemAsset.
        mesh.Text = "<b>Rich</b> <color=#FFCC33>text</color> with a <sprite name=\"gem\"> gem";

        // Small sliced badges of several sizes.
        for (var i = 0; i < 4; i++)
        {
            // Centres at -180, -60, 60 and 180, with sizes from 40×40 to 115×70, so the same 32×32
            // sprite is stretched by a different amount in each badge.
            var badge = Add<Image>($"Badge {i}", root, new Vector2(-180 + i * 120, -390), new Vector2(40 + i * 25, 40 + i * 10));
            badge.Sprite = FrameSprite(new Color32((byte)(60 + i * 50), 90, (byte)(200 - i * 40)), new Color32(230, 230, 240));
            badge.Type = ImageType.Sliced;
        }
    }

    private void UpdateStatus() => Status.Text = $"Retry {_okClicks} · Exit {_cancelClicks}";

    private Button MakeButton(string text, Transform parent, Vector2 position, Color32 color, Action onClick)
    {
        var image = Add<Image>(text + "Button", parent, position, new Vector2(160, 56));
        image.Sprite = FrameSprite(color, new Color32(255, 255, 255));
        image.Type = ImageType.Sliced;
        var button = image.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        // Added after the counting listener, so the status text shows the count that already
        // includes this click.
        button.OnClick.AddListener(UpdateStatus);
        var label = Label(text + "Label", image.Transform, Vector2.Zero, Vector2.Zero, text, 24, Font.Default);
        Stretch(label.RectTransform);
        // The label covers the whole button, so it leaves pointer hits to the image beneath it.
        label.RaycastTarget = false;
        return button;
    }

    private static UIText Label(string name, Transform parent, Vector2 position, Vector2 size, string text, int fontSize, Font font)
    {
        var label = Add<UIText>(name, parent, position, size);
        label.Font = font;
        label.FontSize = fontSize;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Text = text;
        return label;
    }

    private static SpriteAsset GemAsset()
    {
        var sheet = new Texture2D(16, 16, "Gem");
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 16; x++)
            {
                // A diamond measured by the sum of both axis distances from the centre 7.5: row 0
                // keeps only columns 7 and 8 (7.5 + 0.5 = 8), while row 7 keeps all 16.
                var inside = Math.Abs(x - 7.5f) + Math.Abs(y - 7.5f) <= 8;
                sheet.SetPixel(x, y, inside ? new Color32(80, 220, 255) : new Color32(0, 0, 0, 0));
            }
        }
        sheet.Apply();
        var asset = new SpriteAsset("Gems") { SpriteSheet = sheet, Material = new Material(FontAsset.SpriteShader) };
        asset.GlyphTable.Add(new SpriteGlyph { Index = 0, GlyphRect = new RectangleF(0, 0, 16, 16), Metrics = new GlyphMetrics(16, 16, 1, 14, 18) });
        asset.CharacterTable.Add(new SpriteCharacter { Name = "gem", GlyphIndex = 0 });
        // Runs after both tables are filled, since the lookups are made from their entries; the
        // character reaches its glyph through the shared index 0.
        asset.UpdateLookupTables();
        return asset;
    }

    /// <summary>
    /// Creates the object with a RectTransform, parents it without keeping its world placement, and
    /// only then sets position and size, which therefore count relative to the parent.
    /// </summary>
    private static T Add<T>(string name, Transform parent, Vector2 position, Vector2 size) where T : Component, new()
    {
        var go = new SceneObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        go.RectTransform!.AnchoredPosition = position;
        go.RectTransform.SizeDelta = size;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Ties the rectangle to all four edges of its parent. It replaces the position and size given
    /// to Add, so it has to be called afterwards; callers pass zeros there.
    /// </summary>
    private static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }
}
