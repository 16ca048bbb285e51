using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>(Re)creates a joint's constraints once its own body and, if named, its connected body exist.</summary>
    private void BuildJoint(Joint j)
    {
        RemoveConstraints(j);
        j.Owner ??= OwnerOf(j);
        if (j.Owner?.Handle is not { } b1)
        {
            return;
        }

        Rigidbody? connected = j.ConnectedBody;
        if (j.NamesConnectedBody && (connected is null || connected.Handle is null))
        {
            // Named but gone, inactive or not woken yet: no joint to the world instead, just wait.
            return;
        }

        if (connected == j.Owner)
        {
            Log.Warning("Joint on " + j.Name + " is connected to its own body; ignored");
            j.Dirty = false;
            return;
        }

        j.Dirty = false;
        j.ConfigureConnectedAnchor();
        var b2 = connected?.Handle ?? _world.NullBody;
        try
        {
            j.Build(_world, b1, b2);
        }
        catch (ArgumentException e)
        {
            Log.Error("Joint on " + j.Name + " could not be built: " + e.Message);
            RemoveConstraints(j);
            return;
        }

        j.BuiltConnected = connected;
        j.BuiltWithoutConstraints = j.Constraints.Count == 0;
        b1.SetActivationState(true);
        connected?.Handle?.SetActivationState(true);
    }
}
