/*
 * Assembles the on-foot player as a single scene object with its origin at the feet. Create puts
 * the collider, rigid body, mesh and control components on that one object, so they move together,
 * and returns the WalkingPlayer component rather than the object.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Vehicles;
using TaigaHaul.Game.World;

namespace TaigaHaul.Content.World;

/// <summary>Builds the walking player the game switches to when the driver gets out.</summary>
public static class WalkingPlayerBuilder
{
    /// <summary>Builds the walking player: a capsule body tagged "Player" with a simple figure.</summary>
    public static WalkingPlayer Create(Vector3 position, float heading, Transform? cameraTransform)
    {
        var o = new SceneObject("PlayerFPS") { Tag = WorldTags.Player };
        o.Transform.Position = position;
        o.Transform.Rotation = SceneKit.Yaw(heading);
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.35f;
        c.Height = 1.8f;
        // Half the height, so the capsule's bottom rests at the object's origin: 0.9 - 1.8 / 2 =
        // 0.
        c.Center = new Vector3(0f, 0.9f, 0f);
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 80f;
        // Keeps collisions from tipping the capsule over.
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        rb.Drag = 0.5f;
        var b = new Engine.Rendering.MeshBuilder();
        var jacket = new Engine.Rendering.Color(0.85f, 0.45f, 0.1f);
        // The legs are 0.85 high and meet the torso box, whose underside is at 1.2 - 0.35 = 0.85.
        b.AddCylinder(new Vector3(0.13f, 0, 0), 0.1f, 0.85f, 5, new Engine.Rendering.Color(0.2f, 0.24f, 0.32f));
        b.AddCylinder(new Vector3(-0.13f, 0, 0), 0.1f, 0.85f, 5, new Engine.Rendering.Color(0.2f, 0.24f, 0.32f));
        b.AddBox(new Vector3(0, 1.2f, 0), new Vector3(0.55f, 0.7f, 0.32f), jacket);
        b.AddBox(new Vector3(0.36f, 1.2f, 0), new Vector3(0.14f, 0.62f, 0.14f), jacket);
        b.AddBox(new Vector3(-0.36f, 1.2f, 0), new Vector3(0.14f, 0.62f, 0.14f), jacket);
        b.AddSphere(new Vector3(0, 1.72f, 0), 0.18f, 6, 4, new Engine.Rendering.Color(0.9f, 0.74f, 0.6f));
        b.AddBox(new Vector3(0, 1.88f, 0), new Vector3(0.34f, 0.1f, 0.34f), new Engine.Rendering.Color(0.2f, 0.3f, 0.2f));
        SceneKit.AddMesh(o, b.ToMesh("Driver"));
        var p = o.AddComponent<WalkingPlayer>();
        // May be null, as the parameter allows; it is passed on unchecked.
        p.cameraTransform = cameraTransform;
        o.AddComponent<KardoEnterExitPlayer>();
        return p;
    }
}
