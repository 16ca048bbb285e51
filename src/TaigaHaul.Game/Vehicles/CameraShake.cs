using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.Vehicles;

/// <summary>
/// A smooth wobble of its object round where it started: a slow wide octave and a fast narrow one of Perlin
/// noise, on x and y each.
/// </summary>
public sealed class CameraShake : Behaviour
{
    public float bigRadius = 3f;
    public float bigSpeed = 0.5f;
    public float smallRadius = 0.5f;
    public float smallSpeed = 2f;

    public Vector3 initPos;

    public Noise? noiseBigX;
    public Noise? noiseBigY;
    public Noise? noiseSmallX;
    public Noise? noiseSmallY;

    protected override void Start()
    {
        initPos = Transform.Position;
        var rng = Rng.Shared;
        noiseBigX = new Noise(bigSpeed, rng);
        noiseBigY = new Noise(bigSpeed, rng);
        noiseSmallX = new Noise(smallSpeed, rng);
        noiseSmallY = new Noise(smallSpeed, rng);
    }

    protected override void Update()
    {
        if (noiseBigX is null || noiseBigY is null || noiseSmallX is null || noiseSmallY is null)
        {
            return;
        }

        float dt = Time.DeltaTime;
        float x = (noiseBigX.Update(dt) * bigRadius) + (noiseSmallX.Update(dt) * smallRadius);
        float y = (noiseBigY.Update(dt) * bigRadius) + (noiseSmallY.Update(dt) * smallRadius);
        Transform.Position = initPos + new Vector3(x, y, 0f);
    }
}
