namespace Tolvi.Engine.Scenes;

/// <summary>
/// A component or authored value that checks itself once a document has set its fields (a
/// component once every component of the document has its fields). What it reports is logged with
/// the document and the place, and the document goes on loading, so one faulty part does not take
/// the rest of a scene with it.
/// </summary>
public interface IAuthoredCheck
{
    void CheckAuthored(AuthoredReport report);
}
