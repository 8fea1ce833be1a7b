/*
 * Checks what a canvas hands to the renderer after Frame and Render: the batches in Drawn, with
 * their materials and clip rectangles, and the vertices behind them. Each change to the scene is
 * followed by both calls, since the drawn result is read only after them. Expected positions are
 * screen pixels on a 540×960 screen, so an image anchored at the centre with no offset sits at
 * (270, 480). Pointer tests push samples into Runtime.Input and let the next frame deliver them.
 */
using System.Numerics;
using Tolvi.Engine.Core;
using Tolvi.Engine.Events;
using Tolvi.Engine.Input;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.UI;

namespace Tolvi.Engine.Tests.UI;

/// <summary>Canvases keep their batches between frames, and what changed still shows; masks clip drawing and pointers.</summary>
public class CanvasDrawingTests : UITest
{
    [Fact]
    public void Kept_batches_follow_every_kind_of_change()
    {
        var canvas = MakeCanvas();
        var a = MakeImage("A", canvas.Transform, new Vector2(-100, 0), new Vector2(20, 20));
        var b = MakeImage("B", canvas.Transform, new Vector2(100, 0), new Vector2(20, 20));
        Frame();
        Render();
        // Copied into an array so that the comparison does not depend on what the next render does
        // to the list.
        var first = Drawn.Batches.ToArray();
        Frame();
        Render();
        Assert.Equal(first, Drawn.Batches);

        // A rebuilt mesh (new colour) patches its own batch.
        b.Color = new Color(1, 0, 0);
        Frame();
        Render();
        // Vertices come in drawing order, four for each image, so index 4 is the first corner of
        // B.
        Assert.Equal(new Color32(255, 0, 0, 255), DrawnVertices()[4].Color);

        // Moving, reordering, disabling and a new material each show in the next frame.
        a.RectTransform.AnchoredPosition = new Vector2(-50, 0);
        Frame();
        Render();
        Assert.Equal(270 - 50 - 10, DrawnVertices()[..4].Min(v => v.Position.X), 3);

        // A now draws after B, so the red vertices of B move to the front of the list.
        a.Transform.SetAsLastSibling();
        Frame();
        Render();
        Assert.Equal(new Color32(255, 0, 0, 255), DrawnVertices()[0].Color);

        var material = new Material("Test/Other");
        a.Material = material;
        Frame();
        Render();
        // A was made the last sibling above, so its batch is the last one.
        Assert.Same(material, Drawn.Batches[^1].Material);

        b.Enabled = false;
        Frame();
        Render();
        // With B disabled, only A is left to draw.
        Assert.Single(Drawn.Batches);

        // A mesh that grows a sub-mesh (an empty rectangle getting a size) walks the canvas again.
        var empty = MakeImage("Empty", canvas.Transform, Vector2.Zero, Vector2.Zero);
        // An image without a size adds no batch, so the count stays at one until it gets an area.
        Frame();
        Render();
        Assert.Single(Drawn.Batches);
        empty.RectTransform.SizeDelta = new Vector2(10, 10);
        Frame();
        Render();
        Assert.Equal(2, Drawn.Batches.Count);
    }

    [Fact]
    public void A_rect_mask_clips_its_children_and_hides_them_from_pointers_outside()
    {
        var canvas = MakeCanvas();
        var viewport = MakeImage("Viewport", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        // The viewport must not take pointers itself, so that clicks can only land on the child.
        viewport.RaycastTarget = false;
        viewport.SceneObject.AddComponent<RectMask2D>();
        var child = MakeImage("Child", viewport.Transform, new Vector2(80, 0), new Vector2(100, 40));
        var clicks = child.SceneObject.AddComponent<ClickCounter>();
        MakeEventSystem();
        Frame();
        Render();

        // The mask clips the children, not the graphic on its own object: batch 0 is the viewport
        // and batch 1 the child. The clip is 100×100 around the centre, so it starts at 270 - 50 =
        // 220 and 480 - 50 = 430.
        Assert.Null(Drawn.Batches[0].Clip);
        Assert.Equal(new RectangleF(220, 430, 100, 100), Drawn.Batches[1].Clip);

        // The child spans x 300…400 on screen; only x < 320 lies inside the mask.
        foreach (var (x, expected) in new[] { (310f, 1), (350f, 1) })
        {
            Runtime.Input.Push(new PointerSample(PointerSample.MouseLeft, PointerPhase.Down, new Vector2(x, 480)));
            Runtime.Input.Push(new PointerSample(PointerSample.MouseLeft, PointerPhase.Up, new Vector2(x, 480)));
            Frame();
            // The count adds up over both clicks. The one at 310 raises it to 1; the one at 350 is
            // inside the child but outside the mask, so it stays 1.
            Assert.Equal(expected, clicks.Count);
        }

        viewport.SceneObject.GetComponent<RectMask2D>()!.Enabled = false;
        Frame();
        Render();
        Assert.Null(Drawn.Batches[1].Clip);
    }

    [Fact]
    public void An_image_mask_draws_default_material_children_through_its_picture()
    {
        var canvas = MakeCanvas();
        var texture = new Texture2D(4, 4, "Round");
        var holder = MakeImage("Mask", canvas.Transform, Vector2.Zero, new Vector2(100, 50));
        holder.Sprite = new Sprite(texture);
        var mask = holder.SceneObject.AddComponent<Mask>();
        var plain = MakeImage("Plain", holder.Transform, Vector2.Zero, new Vector2(200, 200));
        var special = MakeImage("Special", holder.Transform, Vector2.Zero, new Vector2(200, 200));
        var own = new Material("Test/Own");
        special.Material = own;
        // The masked children are larger than the holder, so their clip must come from its 100×50
        // rectangle, which starts at (220, 455).
        Frame();
        Render();

        Assert.Equal(3, Drawn.Batches.Count);
        var through = Drawn.Batches[1].Material;
        Assert.Equal(Mask.ShaderName, through.Shader);
        Assert.Same(texture, through.Textures["_MaskTex"]);
        // The colour slot carries the rectangle as x, y, width and height.
        Assert.Equal(new Color(220, 455, 100, 50), through.Colors["_MaskRect"]);
        // A child with its own material keeps it and so is not drawn through the picture, yet it
        // is still clipped to the rectangle.
        Assert.Same(own, Drawn.Batches[2].Material);
        Assert.All(Drawn.Batches.Skip(1), batch => Assert.Equal(new RectangleF(220, 455, 100, 50), batch.Clip));

        mask.ShowMaskGraphic = false;
        Frame();
        Render();
        // Hiding the mask's graphic drops only the holder's own batch; both children are still
        // drawn.
        Assert.Equal(2, Drawn.Batches.Count);
    }

    /// <summary>
    /// Counts the clicks that reach its object, so a test can tell whether the mask let a pointer
    /// through.
    /// </summary>
    private sealed class ClickCounter : Behaviour, IPointerClickHandler
    {
        public int Count { get; private set; }

        public void OnPointerClick(PointerEventData eventData) => Count++;
    }
}
