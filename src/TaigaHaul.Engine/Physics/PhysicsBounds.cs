using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Physics;

/// <summary>
/// The box the scene's bodies must stay in (the map and the sky above it), handed to the running physics world
/// while this component is enabled. A body found outside is put back where it started (see
/// <see cref="PhysicsWorld.WorldBounds"/>).
/// </summary>
public sealed class PhysicsBounds : Component
{
    private Bounds _bounds;

    public Bounds Bounds
    {
        get => _bounds;
        set
        {
            _bounds = value;
            if (IsActiveAndEnabled && PhysicsWorld.Current is { } world)
            {
                world.WorldBounds = value;
            }
        }
    }

    protected internal override void OnEnable()
    {
        if (PhysicsWorld.Current is { } world)
        {
            world.WorldBounds = _bounds;
        }
    }

    protected internal override void OnDisable()
    {
        if (PhysicsWorld.Current is { } world && world.WorldBounds == _bounds)
        {
            world.WorldBounds = null;
        }
    }
}
