using Tolvi.Engine.Core;

namespace Tolvi.ScriptHost;

/// <summary>
/// A behaviour that holds script state. <see cref="LuaDispose"/> releases it; the script runtime calls it
/// on every loaded one when it shuts down, and the behaviour calls it itself when destroyed, so it must
/// be safe to call twice.
/// </summary>
public abstract class DisposableBehaviour : Behaviour
{
    /// <summary>Releases the script state held by this behaviour.</summary>
    public abstract void LuaDispose();

    protected override void OnDestroy() => LuaDispose();
}
