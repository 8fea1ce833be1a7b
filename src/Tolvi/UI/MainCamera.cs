using Tolvi.Engine.Rendering;

namespace Tolvi.UI;

/// <summary>The camera of the scene object tagged "MainCamera", or none.</summary>
public static class MainCamera
{
    public const string Tag = "MainCamera";

    public static Camera? Find() => Camera.Main is { } camera && camera.SceneObject.CompareTag(Tag) ? camera : null;
}
