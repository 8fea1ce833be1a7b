/*
 * Checks that a TemplateInstance component in a loaded scene creates its template as a child of
 * its own object. The template is a real file in a temporary folder, reached through a folder
 * resolver, so the path from asset key to file to instance is exercised as a whole. A second
 * object without a template shows that the omission is logged and does not stop the load.
 */
using System.Numerics;
using Tolvi.Engine.Content;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Tests.Core;

namespace Tolvi.Engine.Tests.Scenes;

public class TemplateInstanceTests : EngineTest
{
    [Fact]
    public void A_scene_shows_a_template_under_the_object_that_names_it_and_a_missing_one_is_logged()
    {
        ComponentRegistry.Register<TemplateInstance>();
        var root = Directory.CreateTempSubdirectory("tolvi-template-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "Assets", "Effects"));
            File.WriteAllText(Path.Combine(root.FullName, "Assets", "Effects", "Spark.template.json"),
                """{ "root": { "name": "Spark", "transform": { "LocalPosition": [0, 1, 0] } } }""");
            Assets.Resolver = new FolderAssetResolver(root.FullName);
            SceneManager.LoadScene(SceneDocument.Parse("""
                { "objects": [
                  { "name": "Holder", "transform": { "LocalPosition": [5, 0, 0] },
                    "components": [ { "type": "TemplateInstance", "fields": { "Template": { "asset": "Assets/Effects/Spark.template.json" } } } ] },
                  { "name": "Empty", "components": [ { "type": "TemplateInstance" } ] } ] }
                """, "Holder.scene.json"));
            Frame();

            var holder = SceneManager.Find("Holder")!;
            var spark = holder.GetComponent<TemplateInstance>()!.Instance!;
            Assert.Same(holder.Transform, spark.Transform.Parent);
            // The template's local (0, 1, 0) is added to the holder's (5, 0, 0), so the template's
            // own placement is kept under the new parent.
            Assert.Equal(new Vector3(5, 1, 0), spark.Transform.Position);
            Assert.Contains(LogLines, l => l.Level == LogLevel.Error && l.Message == "[TemplateInstance] 'Empty' names no template");
        }
        finally
        {
            // The resolver is static and would otherwise outlive this test, pointing at a folder
            // that is about to be deleted.
            Assets.Resolver = null;
            root.Delete(recursive: true);
        }
    }
}
