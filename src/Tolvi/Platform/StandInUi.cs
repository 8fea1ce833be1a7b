using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Events;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Text;
using Tolvi.Engine.UI;
using Tolvi.Text;

namespace Tolvi.Platform;

/// <summary>
/// The pieces the desktop stand-ins build their pages, dialogs and overlays from: a canvas over the
/// game on a 540×960 reference, a shade that takes every pointer event, sheets, labels and buttons
/// in the game's font, and its texts by key.
/// </summary>
public static class StandInUi
{
    public const float Width = 540;
    public const float Height = 960;
    public const float Margin = 36;

    /// <summary>A canvas over the game that survives scene loads, sorted by <paramref name="sortingOrder"/>; it has its own event system when the scene has none.</summary>
    public static SceneObject Root(string name, int sortingOrder)
    {
        var root = new SceneObject(name, rectTransform: true);
        SceneManager.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().SortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(Width, Height);
        // Sized now rather than at the next frame's fit, so a text laid out while a page is built
        // wraps at the page's real width and the next one goes below all of its lines.
        var screen = new Vector2(Screen.Width, Screen.Height);
        root.RectTransform!.SizeDelta = screen / scaler.ComputeScaleFactor(screen);
        root.AddComponent<GraphicRaycaster>();
        if (SceneManager.FindObjectOfType<EventSystem>() is null)
            new SceneObject("EventSystem").AddComponent<EventSystem>().Transform.SetParent(root.Transform, false);
        return root;
    }

    /// <summary>The game's text of <paramref name="key"/>, the key itself without a text table.</summary>
    public static string Text(string key, params object?[] arguments) =>
        GameTextModel.Instance is { IsAlive: true } model ? model.GetText(key, arguments) : key;

    public static Font? Font => LocalizationModel.Instance?.font;

    public static bool Bold => LocalizationModel.Instance?.bold ?? false;

    public static Image Panel(string name, Transform parent, Color color)
    {
        var go = new SceneObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        var image = go.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A panel of the given size centred in its parent, <paramref name="y"/> above the centre.</summary>
    public static Image Box(string name, Transform parent, Color color, float width, float height, float y = 0)
    {
        var panel = Panel(name, parent, color);
        var rect = panel.RectTransform;
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(0, y);
        return panel;
    }

    /// <summary>A text across its parent, <paramref name="top"/> below the upper edge; gives the lower edge.</summary>
    public static float Label(Transform parent, string name, string text, int size, FontStyle style, float top, Color? color = null)
    {
        var go = new SceneObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        var rect = go.RectTransform!;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(-2 * Margin, size * 1.4f);
        rect.AnchoredPosition = new Vector2(0, -top);
        var label = go.AddComponent<UIText>();
        label.Font = Font;
        label.FontSize = size;
        label.FontStyle = style;
        label.Color = color ?? new Color(0.18f, 0.15f, 0.12f, 1);
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        label.Text = text;
        var height = Math.Max(label.PreferredHeight, size * 1.2f);
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
        return top + height;
    }

    /// <summary>A centred text across its parent, <paramref name="fromBottom"/> above its lower edge.</summary>
    public static UIText LabelAt(Transform parent, string name, string text, float fromBottom, int size = 18, Color? color = null)
    {
        var go = new SceneObject(name, rectTransform: true);
        go.Transform.SetParent(parent, false);
        var rect = go.RectTransform!;
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(1, 0);
        rect.SizeDelta = new Vector2(-2 * Margin, 56);
        rect.AnchoredPosition = new Vector2(0, fromBottom);
        var label = go.AddComponent<UIText>();
        label.Font = Font;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        label.Color = color ?? new Color(0.45f, 0.2f, 0.1f, 1);
        label.Text = text;
        return label;
    }

    /// <summary>A button centred <paramref name="x"/> from the middle, <paramref name="fromBottom"/> above its parent's lower edge.</summary>
    public static Button ButtonAt(Transform parent, string name, string text, float fromBottom, float x = 0, float width = 300, Color? color = null)
    {
        var image = Panel(name, parent, color ?? new Color(0.26f, 0.55f, 0.85f, 1));
        var rect = image.RectTransform;
        rect.AnchorMin = new Vector2(0.5f, 0);
        rect.AnchorMax = new Vector2(0.5f, 0);
        rect.SizeDelta = new Vector2(width, 64);
        rect.AnchoredPosition = new Vector2(x, fromBottom);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = new SceneObject("Label", rectTransform: true);
        label.Transform.SetParent(rect, false);
        Stretch(label.RectTransform!, 0, 0, 0, 0);
        var caption = label.AddComponent<UIText>();
        caption.Font = Font;
        caption.FontSize = 24;
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.Color = Color.White;
        caption.RaycastTarget = false;
        caption.Text = text;
        return button;
    }

    public static void Stretch(RectTransform rect, float left, float bottom, float right, float top)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(left, bottom);
        rect.OffsetMax = new Vector2(-right, -top);
    }

    /// <summary>The shade over the whole screen, which keeps the game underneath from every pointer event.</summary>
    public static Image Shade(Transform parent, float alpha = 0.75f)
    {
        var shade = Panel("Shade", parent, new Color(0, 0, 0, alpha));
        Stretch(shade.RectTransform, 0, 0, 0, 0);
        return shade;
    }
}
