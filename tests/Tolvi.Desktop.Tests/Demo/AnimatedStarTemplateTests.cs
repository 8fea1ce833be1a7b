/*
 * Loads a small scene whose template instance brings in the star, then moves the engine forward by
 * hand and compares the animator's state with the angle, scale and alpha it produces. Time passes
 * only through Step, so each check belongs to an exact moment. The runtime, screen size, image
 * decoder and asset resolver are process-wide and must be set before the scene loads.
 */
using Tolvi.Desktop.Content;
using Tolvi.Engine.Animation;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.UI;
using Tolvi.Startup;

namespace Tolvi.Desktop.Tests.Demo;

/// <summary>The sample content's animated star, placed on a canvas by a scene through a template instance.</summary>
[Collection(InProcessRunCollection.Name)]
public class AnimatedStarTemplateTests
{
    [Fact]
    public void The_star_spins_pops_on_its_trigger_and_fades_on_hide()
    {
        var runtime = EngineRuntime.Reset();
        Screen.Width = 540;
        Screen.Height = 960;
        Images.Decoder = new ManagedImageDecoder();
        Assets.Resolver = new FolderAssetResolver(ContentFolder.Locate());
        HostComponents.Register();
        var errors = new List<string>();
        // Listens from before the load, so errors from parsing, loading or animating all reach the
        // final check.
        using var listener = Log.Listen((level, message) =>
        {
            if (level == LogLevel.Error)
                errors.Add(message);
        });
        try
        {
            SceneManager.LoadScene(SceneDocument.Parse("""
                { "objects": [ { "name": "Canvas", "rectTransform": {}, "components": [ { "type": "Canvas" } ], "children": [
                  { "name": "StarSpot", "rectTransform": { "AnchoredPosition": [120, -200], "SizeDelta": [96, 96] },
                    "components": [ { "type": "TemplateInstance", "fields": { "Template": { "asset": "Assets/UI/Templates/AnimatedStar.template.json" } } } ] } ] } ] }
                """, "Spot.scene.json"));
            // The template's instance can be looked up only after this first frame.
            runtime.Step(0.02f);
            var star = SceneManager.Find("StarSpot")!.GetComponent<TemplateInstance>()!.Instance!;
            var animator = star.GetComponent<Animator>()!;
            var ring = star.Transform.Find("Ring")!.SceneObject.GetComponent<Image>()!;

            runtime.Step(0.25f);
            runtime.Step(0.25f);
            Assert.Equal("Spin", animator.CurrentStateName);
            // The angle reads as 270 after the two quarter-second steps; 270 - 360 = -90, a
            // quarter turn clockwise.
            Assert.Equal(-90f, star.Transform.LocalEulerAngles.Z - 360, 1);
            Assert.True(ring.Color.A > 0.3f);

            animator.SetTrigger("Pop");
            // A short frame lets the trigger take effect before the longer one moves into the pop.
            // The later 0.3 s outlasts it, and the animator returns to Spin without another
            // trigger.
            runtime.Step(0.02f);
            runtime.Step(0.13f);
            Assert.Equal("Pop", animator.CurrentStateName);
            Assert.True(star.Transform.LocalScale.X > 1.3f);
            runtime.Step(0.3f);
            Assert.Equal("Spin", animator.CurrentStateName);

            animator.SetTrigger("Hide");
            runtime.Step(0.02f);
            runtime.Step(0.3f);
            runtime.Step(0.3f);
            Assert.Equal("Fade", animator.CurrentStateName);
            Assert.Equal(0f, star.GetComponent<Image>()!.Color.A, 3);
            Assert.Empty(errors);
        }
        finally
        {
            Assets.Resolver = null;
        }
    }
}
