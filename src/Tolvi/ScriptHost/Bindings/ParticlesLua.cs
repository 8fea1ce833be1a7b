/*
 * Lets scripts start, stop and inspect particle systems by forwarding each script member to the
 * engine component, with `Module` listing the one description for registration.
 */
using Tolvi.Engine.Particles;
using Tolvi.Lua.Binding;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of particle systems.</summary>
public static class ParticlesLua
{
    /// <summary>
    /// Has no New, so scripts work on systems that already exist. After Stop, `IsEmitting` turns
    /// false while `IsPlaying` stays true until the last particle dies; wait for `IsPlaying` to
    /// turn false before hiding the object, or call Clear to remove the remaining particles at
    /// once.
    /// </summary>
    public static readonly LuaClass<ParticleSystem> ParticleSystem = new LuaClass<ParticleSystem>("ParticleSystem",
            "An emitter of particles in the world, authored in documents; get it with GetComponent(\"ParticleSystem\").")
        .Inherits(EngineCoreLua.Behaviour)
        .Method("Play", (ParticleSystem p) => p.Play(), "Starts a new cycle after the start delay, unless it is emitting already.")
        .Method("Stop", (ParticleSystem p) => p.Stop(), "Stops emitting; live particles finish their lives.")
        .Method("Clear", (ParticleSystem p) => p.Clear(), "Removes every live particle.")
        .ReadOnlyProperty("IsPlaying", p => p.IsPlaying, "Emitting, or with particles still alive.")
        .ReadOnlyProperty("IsEmitting", p => p.IsEmitting)
        .ReadOnlyProperty("ParticleCount", p => p.ParticleCount)
        .Property("RateOverTime", p => p.RateOverTime, (p, v) => p.RateOverTime = v, "Particles per second while emitting.")
        .Property("SortingOrder", p => p.SortingOrder, (p, v) => p.SortingOrder = v);

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        ParticleSystem,
    ];
}
