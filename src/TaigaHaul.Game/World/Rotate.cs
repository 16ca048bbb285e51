using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.World;

/// <summary>
/// A spinning prop: from the pose it had when it started, it turns at 100° per second of game time about the
/// world's vertical (a beacon, a sign), or about <see cref="axis"/> when a scene sets one (a windmill's sails turn
/// about their hub).
/// </summary>
public sealed class Rotate : Behaviour
{
    public const float DegreesPerSecond = 100f;

    /// <summary>The object's Euler angles, taken when the component starts.</summary>
    public Vector3 angle;

    /// <summary>The world axis it turns about; straight up unless the scene says otherwise.</summary>
    public Vector3 axis = Vector3.UnitY;

    private float _turned;

    /// <summary>Degrees turned since the start, 0 to 360.</summary>
    public float Turned => _turned;

    protected override void Start() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        _turned = MathUtil.Repeat(_turned + (DegreesPerSecond * Time.DeltaTime), 360f);

        // About world up this is the start's Euler angles with the turn added to Y (yaw is applied last, about the
        // world's vertical); any other axis turns the start pose the same way.
        Vector3 a = axis.LengthSquared() > 1e-8f ? Vector3.Normalize(axis) : Vector3.UnitY;
        Transform.Rotation = MathUtil.AngleAxis(_turned, a) * MathUtil.Euler(angle);
    }
}
