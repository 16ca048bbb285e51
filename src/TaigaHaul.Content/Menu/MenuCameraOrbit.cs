using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Content.Menu;

/// <summary>
/// The title screen's slow orbit round the vehicle. The view is turned a little to the left so the vehicle
/// sits in the right part of the picture, clear of the menu column.
/// </summary>
public sealed class MenuCameraOrbit : Behaviour
{
    public Vector3 Target;
    public float Radius = 20f;
    public float Height = 5f;

    /// <summary>Degrees per second.</summary>
    public float Speed = 2.5f;
    public float Angle = 215f;

    /// <summary>How far the view turns left of the target, in degrees.</summary>
    public float ScreenOffset = 14f;

    protected override void Start() => Place();

    protected override void LateUpdate()
    {
        // Real time: the orbit keeps going if a screen stops game time.
        Angle = MathUtil.WrapAngle360(Angle + (Speed * Time.UnscaledDeltaTime));
        Place();
    }

    private void Place()
    {
        float a = Angle * MathUtil.Deg2Rad;
        Transform.Position = Target + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Transform.LookAt(Target);
        Vector3 e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(e.X, e.Y - ScreenOffset, e.Z);
    }
}
