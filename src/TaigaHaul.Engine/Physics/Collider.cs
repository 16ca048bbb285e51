using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Physics;

/// <summary>Base of every collider shape; a trigger reports overlaps instead of colliding.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}
