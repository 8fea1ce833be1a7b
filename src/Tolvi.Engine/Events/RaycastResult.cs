using System.Numerics;
using Tolvi.Engine.Core;

namespace Tolvi.Engine.Events;

/// <summary>One hit of a pointer ray cast.</summary>
public readonly record struct RaycastResult
{
    /// <summary>The object hit (absent in an empty result).</summary>
    public SceneObject? SceneObject { get; init; }

    /// <summary>The ray-caster that found the hit.</summary>
    public Raycaster? Module { get; init; }

    /// <summary>Distance from the camera; 0 for overlay canvases.</summary>
    public float Distance { get; init; }

    /// <summary>Drawing depth within the ray-caster: higher is on top.</summary>
    public int Depth { get; init; }

    public int SortingOrder { get; init; }

    /// <summary>Position of the hit among the ray-caster's own results.</summary>
    public int Index { get; init; }

    public Vector2 ScreenPosition { get; init; }

    public Vector3 WorldPosition { get; init; }

    public bool IsValid => Module is not null && EngineObject.Exists(SceneObject);
}
