namespace Tolvi.Core;

/// <summary>
/// As <see cref="SingletonMono{T}"/>, but a scene object it makes survives scene loads, and the
/// reference is not cleared on destruction (a destroyed instance reads as absent anyway).
/// </summary>
public abstract class SingletonMonoDontDestroy<T> : Engine.Core.Behaviour where T : SingletonMonoDontDestroy<T>, new()
{
    private static T? _singleton;

    public static T Instance => _singleton = SingletonLookup.FindOrCreate(_singleton, survive: true);
}
