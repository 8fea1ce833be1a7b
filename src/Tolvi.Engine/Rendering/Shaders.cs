using System.Collections.Concurrent;

namespace Tolvi.Engine.Rendering;

/// <summary>
/// The shaders the host or the content supplies, by the name materials give. A backend compiles a
/// shader the first time a material names it; a material whose shader is not registered (or does
/// not compile) draws with the backend's default shader. See docs/shaders.md for the inputs a
/// shader receives.
/// </summary>
public static class Shaders
{
    private static readonly ConcurrentDictionary<string, ShaderSource> Sources = new(StringComparer.Ordinal);

    /// <summary>Grows at every registration, so backends know to compile again.</summary>
    public static int Version { get; private set; }

    public static void Register(ShaderSource source)
    {
        ArgumentException.ThrowIfNullOrEmpty(source.Name);
        Sources[source.Name] = source;
        Version++;
    }

    public static void Register(string name, string vertex, string fragment) => Register(new ShaderSource(name, vertex, fragment));

    public static bool TryGet(string name, out ShaderSource source) => Sources.TryGetValue(name, out source!);

    public static bool Unregister(string name)
    {
        if (!Sources.TryRemove(name, out _))
            return false;
        Version++;
        return true;
    }
}
