using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Engine.Events;

/// <summary>A listener authored in a document: a call by name on a component that offers it (<see cref="IListenerTarget"/>).</summary>
public sealed class ListenerCall
{
    public Component? Target;

    public string Method = "";

    internal void Invoke()
    {
        if (Target is not { IsAlive: true } target)
        {
            Log.Warning($"[UIEvent] the target of the listener '{Method}' is gone");
            return;
        }
        if (target is not IListenerTarget listener || !listener.InvokeListener(Method))
            Log.Error($"[UIEvent] '{target.SceneObject.Name}' ({target.GetType().Name}) has no listener call '{Method}'");
    }
}
