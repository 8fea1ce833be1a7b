using System.Numerics;
using Tolvi.Content;
using Tolvi.Content.Format;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Events;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Text;
using Tolvi.Engine.UI;
using Tolvi.UI;

namespace Tolvi.Demo;

/// <summary>
/// Drives the widget gallery as a script would: keeps a curve flight going back and forth, lays out a
/// field of 1,000 culled objects and shows how many are visible, fills the element text and slot once
/// the picture list is loaded, shows the content server's picture at <see cref="PictureAddress"/>
/// fetched by URL, and hands pointer drags on its surface to the camera drag.
/// </summary>
public sealed class WidgetGalleryDriver : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public BezierMove2D? Flyer;

    public CameraDrag? Drag;

    public UIText? VisibleCount;

    public Sprite? FieldSprite;

    public ElementInUI? Element;

    public ElementText? Text;

    /// <summary>The image that shows the picture loaded by URL.</summary>
    public Image? UrlPicture;

    /// <summary>The picture's address relative to the content server, e.g. "pictures/postcard.png".</summary>
    public string PictureAddress = "";

    private readonly List<SceneObject> _field = [];
    private bool _outward;

    protected override void Start()
    {
        for (var i = 0; i < 1000; i++)
        {
            var thing = new SceneObject("Culled " + i);
            thing.Transform.Position = new Vector3(i % 40 * 0.5f - 10, -3.5f - i / 40 * 0.5f, 0);
            thing.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1);
            thing.AddComponent<SpriteRenderer>().Sprite = FieldSprite;
            thing.AddComponent<CullGroupController>().Radius = 0.2f;
            thing.GetComponent<CullGroupController>()!.Init();
            _field.Add(thing);
        }
        Fly();
        LoadUrlPicture();
        DataResource.LoadDataConfig(loaded =>
        {
            if (!loaded)
                return;
            if (Exists(Text))
                Text!.ShowElement();
            if (Exists(Element))
            {
                Element!.ImageConfigList = DataResource.ConfigMap["ImageFileConfig"];
                Element.Init("Star", true, null);
            }
        });
    }

    protected override void Update()
    {
        if (Exists(VisibleCount))
            VisibleCount!.Text = $"Visible: {_field.Count(o => o.ActiveSelf)} of {_field.Count}";
    }

    private void LoadUrlPicture()
    {
        if (PictureAddress.Length == 0 || !Exists(UrlPicture))
            return;
        if (ContentSystem.Current is not { } content)
        {
            Log.Error("[WidgetGallery] no content system, so no content server to fetch the picture from");
            return;
        }
        Uri url;
        try
        {
            url = content.ServerAddress(PictureAddress);
        }
        catch (ContentException e)
        {
            Log.Error("[WidgetGallery] the picture by URL has no server: " + e.Message);
            return;
        }
        LoadUrlImage.Instance.LoadSprite(url.AbsoluteUri, sprite =>
        {
            if (Exists(UrlPicture))
                UrlPicture!.Sprite = sprite;
        });
    }

    private void Fly()
    {
        if (!Exists(Flyer))
            return;
        _outward = !_outward;
        var config = new BezierConfig { from = new Vector2(-2, 0.8f), to = new Vector2(2, 0.8f), control1 = new Vector2(-1, 2f), control2 = new Vector2(1, -0.4f) };
        if (!_outward)
            (config.from, config.to, config.control1, config.control2) = (config.to, config.from, config.control2, config.control1);
        Flyer!.MoveTo(config, 1.5f, Fly);
    }

    public void OnPointerDown(PointerEventData eventData) => Drag?.OnDown(eventData);

    public void OnDrag(PointerEventData eventData) => Drag?.OnDrag(eventData);

    public void OnPointerUp(PointerEventData eventData) => Drag?.OnUp(eventData);
}
