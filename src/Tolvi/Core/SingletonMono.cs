using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;

namespace Tolvi.Core;

/// <summary>
/// A behaviour with one instance per type: the first access finds one in the loaded scenes or makes a
/// scene object "[T]" with one. The reference is cleared when that instance is destroyed.
/// </summary>
public abstract class SingletonMono<T> : Behaviour where T : SingletonMono<T>, new()
{
    private static T? _singleton;

    public static T Instance => _singleton = SingletonLookup.FindOrCreate(_singleton, survive: false);

    /// <summary>True when an instance is registered and alive; never creates one.</summary>
    public static bool exists => EngineObject.Exists(_singleton);

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(_singleton, this))
            return;
        Log.Info($"destroying singleton {typeof(T).FullName}");
        _singleton = null;
    }
}
