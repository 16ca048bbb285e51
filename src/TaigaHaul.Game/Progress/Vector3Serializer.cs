using System.Numerics;

namespace TaigaHaul.Game.Progress;

/// <summary>A position as the save file stores it; an entry never filled reads as zero.</summary>
public struct Vector3Serializer
{
    public float x;
    public float y;
    public float z;

    public Vector3Serializer(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public readonly Vector3 V3 => new(x, y, z);

    public void Fill(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }
}
