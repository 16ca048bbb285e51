using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Game.Vehicles;

/// <summary>
/// A mud patch: while the player's vehicle is inside, <see cref="GameManager.inDirt"/> is set on its arrival and
/// on every physics step it stays, and cleared when it leaves. Parked vehicles standing in the patch do not count,
/// or a car left in the mud would take the grip from the one the player drives.
/// </summary>
public class DirtTrigger : PlayerTrigger
{
    private readonly HashSet<SceneObject> _inside = new(ReferenceEqualityComparer.Instance);

    protected override void OnPlayerEnter(SceneObject vehicle)
    {
        _inside.Add(vehicle);
        if (IsPlayer(vehicle) && GameManager.instance is { } gm)
        {
            gm.inDirt = true;
        }
    }

    protected override void OnPlayerExit(SceneObject vehicle)
    {
        _inside.Remove(vehicle);
        if (IsPlayer(vehicle) && GameManager.instance is { } gm)
        {
            gm.inDirt = false;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (GameManager.instance is { } gm && !gm.inDirt && gm.playerTransform is { } player && _inside.Contains(player.SceneObject))
        {
            gm.inDirt = true;
        }
    }

    protected override void OnDisable()
    {
        _inside.Clear();
        base.OnDisable();
    }

    private static bool IsPlayer(SceneObject vehicle) =>
        GameManager.instance?.playerTransform is { } player && ReferenceEquals(player.SceneObject, vehicle);
}
