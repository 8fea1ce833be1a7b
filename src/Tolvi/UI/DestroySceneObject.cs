using Tolvi.Core;
using Tolvi.Engine.Core;

namespace Tolvi.UI;

/// <summary>Removes a chosen scene object on request (for example from a button).</summary>
public sealed class DestroySceneObject : Behaviour
{
    public SceneObject? obj;

    public void DestroyObject()
    {
        if (obj is not null)
            obj.RemoveSelf();
    }
}
