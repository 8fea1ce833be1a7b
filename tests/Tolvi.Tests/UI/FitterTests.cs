/*
 * Checks two kinds of fitting: a text block scaled down to the area of its box, and a camera and
 * canvases matched to the shape of the screen. The text tests get a box with a child block from
 * Fitter and call Fit by hand. The screen tests either activate a ScreenFitter and step a frame
 * after a resize, or call the static FitScreen. All objects go through Add, so that Dispose can
 * destroy them.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.UI;
using Tolvi.UI;

namespace Tolvi.Tests.UI;

[Collection(EngineRuntimeCollection.Name)]
public sealed class FitterTests : IDisposable
{
    private readonly List<SceneObject> _objects = [];

    public FitterTests() => EngineRuntime.Current.ClaimGameThread();

    public void Dispose() => _objects.ForEach(EngineObject.DestroyImmediate);

    /// <summary>
    /// The scale is the root of the ratio of areas, at most 1: √(200 × 150 / (400 × 300)) = 0.5.
    /// The width then becomes 200 / 0.5 - 200 = 200, and the height is kept. The smaller block
    /// would come out above 1, so it stays at 1 and its width is 200 / 1 - 200 = 0.
    /// </summary>
    [Theory]
    [InlineData(400, 300, 0.5f, 200, 300)]
    [InlineData(100, 50, 1f, 0, 50)]
    public void A_text_block_is_scaled_until_its_area_fits_and_never_grown(float w, float h, float scale, float sizeX, float sizeY)
    {
        var (fitter, text) = Fitter(new Vector2(200, 150), new Vector2(w, h));
        fitter.Fit();
        Assert.Equal(new Vector3(scale, scale, 1), text.LocalScale);
        Assert.Equal(new Vector2(sizeX, sizeY), text.SizeDelta);
    }

    [Fact]
    public void Small_resizes_cause_no_refit_and_an_empty_text_block_is_left_alone()
    {
        var (fitter, text) = Fitter(new Vector2(200, 150), new Vector2(400, 300));
        fitter.Fit();
        // The scale is put back by hand as a marker: a second fit would set it to about 0.5 again.
        // The box grows by only half a unit each way, which is too little to cause one.
        text.LocalScale = Vector3.One;
        fitter.rectTransform!.SizeDelta = new Vector2(200.5f, 150.5f);
        fitter.Fit();
        Assert.Equal(Vector3.One, text.LocalScale);

        var (empty, emptyText) = Fitter(new Vector2(200, 150), new Vector2(0, 300));
        empty.Fit();
        Assert.Equal(Vector3.One, emptyText.LocalScale);
        Assert.Equal(new Vector2(0, 300), emptyText.SizeDelta);
    }

    /// <summary>
    /// The reference width is 960 × width / height: 960 × 1080 / 2340 ≈ 443.08 and 960 × 2340 /
    /// 1080 = 2080.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 443.08f)]
    [InlineData(2340, 1080, 2080f)]
    public void The_interface_is_960_high_and_as_wide_as_the_screen_shape_also_after_a_resize(int width, int height, float referenceWidth)
    {
        (Screen.Width, Screen.Height) = (540, 960);
        var root = Add("Fitter");
        // The fitter is activated only after its camera and canvases are assigned, because
        // activation already applies the first fit.
        root.SetActive(false);
        var camera = Add("Camera").AddComponent<Camera>();
        var scaler = Add("Canvas").AddComponent<CanvasScaler>();
        var fitter = root.AddComponent<ScreenFitter>();
        (fitter.mainCamera, fitter.canvasScaler) = (camera, [scaler]);
        root.SetActive(true);
        Assert.Equal((4.8f, new Vector2(540, 960)), (camera.OrthographicSize, scaler.ReferenceResolution));

        (Screen.Width, Screen.Height) = (width, height);
        // Nothing calls the fitter here; it notices the new screen size during this step.
        EngineRuntime.Current.Step(1f / 60f);
        Assert.Equal(referenceWidth, scaler.ReferenceResolution.X, 2);
        Assert.Equal(960, scaler.ReferenceResolution.Y);
    }

    [Fact]
    public void FitScreen_sets_whichever_of_camera_and_canvases_it_is_given()
    {
        var camera = Add("Camera").AddComponent<Camera>();
        var scaler = Add("Canvas").AddComponent<CanvasScaler>();
        ScreenFitter.FitScreen(2, null, [scaler]);
        Assert.Equal(new Vector2(1920, 960), scaler.ReferenceResolution);
        // An aspect of 1 would give a width of 960. The scaler keeping 1920 shows that a call
        // without canvases leaves it alone.
        ScreenFitter.FitScreen(1, camera, null);
        Assert.Equal(4.8f, camera.OrthographicSize);
        Assert.Equal(new Vector2(1920, 960), scaler.ReferenceResolution);
    }

    /// <summary>
    /// Both rectangles are assigned by hand, and the block is a child of the box it has to fit.
    /// </summary>
    private (TextBestFitter, RectTransform) Fitter(Vector2 container, Vector2 block)
    {
        var box = Add("Box", rect: true);
        box.RectTransform!.SizeDelta = container;
        var text = Add("Text", rect: true);
        text.Transform.SetParent(box.Transform, false);
        text.RectTransform!.SizeDelta = block;
        var fitter = box.AddComponent<TextBestFitter>();
        (fitter.rectTransform, fitter.textRectTransform) = (box.RectTransform, text.RectTransform);
        return (fitter, text.RectTransform);
    }

    private SceneObject Add(string name, bool rect = false)
    {
        var o = new SceneObject(name, rect);
        _objects.Add(o);
        return o;
    }
}
