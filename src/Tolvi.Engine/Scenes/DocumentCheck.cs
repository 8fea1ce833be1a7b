using Tolvi.Engine.Core;

namespace Tolvi.Engine.Scenes;

/// <summary>
/// Checks a scene or template document as a load takes it: read, every object and component built
/// with its authored fields, its assets given by <see cref="Content.Assets.Resolver"/>, each
/// component's own checks run. Nothing is activated and nothing of it stays in the scene.
/// </summary>
public static class DocumentCheck
{
    /// <summary>Every problem of the document: first the fault that stops its load, if any, then the ones it loads despite.</summary>
    public static IReadOnlyList<DocumentException> Check(string json, string name, bool template)
    {
        var runtime = EngineRuntime.Current;
        var despite = new List<DocumentException>();
        var outer = runtime.DocumentProblems;
        runtime.DocumentProblems = despite.Add;
        var activation = runtime.BeginActivationBatch();
        try
        {
            var document = SceneDocument.Parse(json, name);
            if (template)
                _ = new Template(document);
            foreach (var root in DocumentBuilder.Build(document, document.Objects, runtime.Scenes.Active, null))
                root.CompleteDestroy();
            return despite;
        }
        catch (DocumentException fault)
        {
            return [fault, .. despite];
        }
        finally
        {
            activation.Abandon();
            runtime.DocumentProblems = outer;
        }
    }
}
