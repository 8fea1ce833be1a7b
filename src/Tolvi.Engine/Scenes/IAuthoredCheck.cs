namespace Tolvi.Engine.Scenes;

/// <summary>
/// A component that checks its values once a document has set them. A problem is logged with the
/// document and the component's place, and the rest of the document still loads.
/// </summary>
public interface IAuthoredCheck
{
    /// <summary>What is wrong with the authored values and what the component does about it, or null.</summary>
    string? CheckAuthored();
}
