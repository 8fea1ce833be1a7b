using Tolvi.Engine.Events;
using Tolvi.Engine.Scenes;

namespace Tolvi.Engine.Physics;

/// <summary>Lets scene documents name the colliders and the physics ray-casters; the host calls <see cref="Register"/> once at start-up.</summary>
public static class PhysicsComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<BoxCollider2D>();
        ComponentRegistry.Register<CircleCollider2D>();
        ComponentRegistry.Register<PolygonCollider2D>();
        ComponentRegistry.Register<BoxCollider>();
        ComponentRegistry.Register<SphereCollider>();
        ComponentRegistry.Register<PhysicsRaycaster>();
        ComponentRegistry.Register<Physics2DRaycaster>();
    }
}
