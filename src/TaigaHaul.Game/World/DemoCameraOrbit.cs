using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.World;

/// <summary>
/// Circles the camera slowly around a point, looking at it (the demo and title views). A screen offset turns
/// the view so the target sits off centre, clear of a menu column.
/// </summary>
public sealed class DemoCameraOrbit : Behaviour
{
    public Vector3 Target;
    public float Radius = 16f;
    public float Height = 6f;

    /// <summary>Degrees per second; 0 holds still.</summary>
    public float Speed = 4f;

    /// <summary>Angle around the target in degrees, 0 looking along +Z.</summary>
    public float Angle = 200f;

    /// <summary>How far the view turns left of the target, in degrees.</summary>
    public float ScreenOffset;

    /// <summary>On real time, the orbit keeps going while a screen stops game time.</summary>
    public bool RealTime;

    protected override void Start() => Place();

    protected override void LateUpdate()
    {
        Angle = MathUtil.WrapAngle360(Angle + (Speed * (RealTime ? Time.UnscaledDeltaTime : Time.DeltaTime)));
        Place();
    }

    private void Place()
    {
        float a = Angle * MathUtil.Deg2Rad;
        Vector3 offset = new(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Transform.Position = Target - offset + new Vector3(0f, 2f * Height, 0f);
        Transform.LookAt(Target);
        if (ScreenOffset != 0f)
        {
            Vector3 e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(e.X, e.Y - ScreenOffset, e.Z);
        }
    }
}
