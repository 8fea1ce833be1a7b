namespace Tolvi.Core;

/// <summary>A plain object with one instance per type, made on first access. Game thread only.</summary>
public abstract class Singleton<T> where T : class, new()
{
    private static T? _singleton;

    public static T Instance => _singleton ??= new T();
}
