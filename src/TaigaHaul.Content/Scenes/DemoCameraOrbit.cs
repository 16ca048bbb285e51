using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Content.Scenes;

/// <summary>Circles the camera slowly around a point, looking at it (the demo and title views).</summary>
public sealed class DemoCameraOrbit : Behaviour
{
    public Vector3 Target;
    public float Radius = 16f;
    public float Height = 6f;

    /// <summary>Degrees per second; 0 holds still.</summary>
    public float Speed = 4f;

    /// <summary>Angle around the target in degrees, 0 looking along +Z.</summary>
    public float Angle = 200f;

    protected override void Start() => Place();

    protected override void LateUpdate()
    {
        Angle = MathUtil.WrapAngle360(Angle + (Speed * Time.DeltaTime));
        Place();
    }

    private void Place()
    {
        float a = Angle * MathUtil.Deg2Rad;
        Vector3 offset = new(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Transform.Position = Target - offset + new Vector3(0f, 2f * Height, 0f);
        Transform.LookAt(Target);
    }
}
