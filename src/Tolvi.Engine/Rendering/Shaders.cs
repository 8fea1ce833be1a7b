using System.Collections.Concurrent;
using Tolvi.Engine.Core;

namespace Tolvi.Engine.Rendering;

/// <summary>
/// The shaders the host or the content supplies, by the name materials give. A backend compiles a
/// shader the first time a material names it; a material whose shader is not registered (or does
/// not compile) draws with the backend's default shader. See docs/shaders.md for the inputs a
/// shader receives.
/// </summary>
public static class Shaders
{
    /// <summary>Grows at every registration, so backends know to compile again.</summary>
    public static int Version => Run.Version;

    private static ConcurrentDictionary<string, ShaderSource> Sources => Run.Sources;

    public static void Register(ShaderSource source)
    {
        ArgumentException.ThrowIfNullOrEmpty(source.Name);
        Sources[source.Name] = source;
        Run.Version++;
    }

    public static void Register(string name, string vertex, string fragment) => Register(new ShaderSource(name, vertex, fragment));

    public static bool TryGet(string name, out ShaderSource source) => Sources.TryGetValue(name, out source!);

    public static bool Unregister(string name)
    {
        if (!Sources.TryRemove(name, out _))
            return false;
        Run.Version++;
        return true;
    }

    private static RunState Run => EngineRuntime.Current.Service<RunState>();

    /// <summary>The shaders of one run: its content registers its own.</summary>
    private sealed class RunState
    {
        public readonly ConcurrentDictionary<string, ShaderSource> Sources = new(StringComparer.Ordinal);
        public int Version;
    }
}
