namespace TaigaHaul.Engine.Vehicles;

/// <summary>What a driver asks of a vehicle in one step: pedals as one axis (−1 brake/reverse … 1 gas), steering −1 (left) … 1 (right).</summary>
public readonly record struct DriverInput(float Throttle, float Steer, bool Handbrake = false)
{
    public static DriverInput None => default;
}
