using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Game.Towing;

/// <summary>
/// A line between two scene objects (the ropes and chains on vehicles), drawn only while its ends are at most
/// 5 m apart. The decision is taken afresh every frame, so it overrides a switch-off made elsewhere in the frame before.
/// </summary>
public sealed class Rope : Behaviour
{
    public const float MaxShownLength = 5f;

    public SceneObject? startPosition;
    public SceneObject? endPosition;
    public float width = 0.05f;
    public LineRenderer? lr;

    private readonly Vector3[] positions = new Vector3[2];

    protected override void Start()
    {
        lr = GetComponent<LineRenderer>();
        if (lr is null)
        {
            Log.Warning("Rope on " + Name + ": no line renderer");
            return;
        }

        SetPoints();
        lr.StartWidth = width;
        lr.EndWidth = width;
    }

    protected override void Update()
    {
        if (lr is null || !Component.IsAlive(lr))
        {
            return;
        }

        if (!SetPoints())
        {
            lr.Enabled = false;
            return;
        }

        lr.Enabled = Vector3.Distance(positions[0], positions[1]) <= MaxShownLength;
    }

    private bool SetPoints()
    {
        if (startPosition is null || endPosition is null || !SceneObject.IsAlive(startPosition) || !SceneObject.IsAlive(endPosition))
        {
            return false;
        }

        positions[0] = startPosition.Transform.Position;
        positions[1] = endPosition.Transform.Position;
        lr!.PositionCount = 2;
        lr.SetPosition(0, positions[0]);
        lr.SetPosition(1, positions[1]);
        return true;
    }
}
