using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace TaigaHaul.Engine.Physics;

/// <summary>Holds two bodies (or a body and the world) in their present relative pose.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(World world, RigidBody b1, RigidBody b2)
    {
        CreateBallSocket(world, b1, b2);
        Create<FixedAngle>(world, b1, b2).Initialize();
    }
}
