using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Physics;

/// <summary>What a collision callback receives: the other collider and how hard they met.</summary>
public sealed class Collision
{
    public Collider? Collider { get; internal set; }

    public SceneObject? SceneObject => Collider?.SceneObject;
}
