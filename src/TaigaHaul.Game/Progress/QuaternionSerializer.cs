using System.Numerics;

namespace TaigaHaul.Game.Progress;

/// <summary>A rotation as the save file stores it; an entry never filled reads as zero.</summary>
public struct QuaternionSerializer
{
    public float x;
    public float y;
    public float z;
    public float w;

    public QuaternionSerializer(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public readonly Quaternion Q => new(x, y, z, w);

    public void Fill(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }
}
