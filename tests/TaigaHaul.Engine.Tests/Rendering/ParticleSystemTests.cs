/*
 * Checks how a particle system emits, ages, caps and fades its particles. Make builds a smoke
 * source with round numbers, the host's clock then moves it forward, and the tests read the live
 * particles. The blending test needs no frames, since it passes a particle made by hand to SizeOf
 * and ColorOf.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.Tests.Rendering;

public class ParticleSystemTests() : SceneTest(hostOnly: true)
{
    private static ParticleSystem Make()
    {
        var o = new SceneObject("smoke");
        // Turns the object's +Z, the direction of emission, straight up.
        o.Transform.Rotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var ps = o.AddComponent<ParticleSystem>();
        ps.EmissionRate = 20f;
        ps.StartLifetime = 1f;
        ps.StartSpeed = 2f;
        ps.ConeAngle = 10f;
        return ps;
    }

    [Fact]
    public void Playing_EmitsAtTheRateAndParticlesDieAtTheirLifetime()
    {
        var ps = Make();
        Host.Step();
        Assert.True(ps.IsPlaying, "plays on awake");
        Host.RunSeconds(0.5);

        // 20 per second for half a second, none old enough to die yet.
        Assert.InRange(ps.ParticleCount, 9, 11);
        Host.RunSeconds(2.0);
        // Once the first particles have died the count settles at rate * lifetime = 20 * 1; one
        // either way allows for frame timing.
        Assert.InRange(ps.ParticleCount, 19, 21);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Age < p.Lifetime));

        // Emitted along +Z of the object, which points up, within the cone.
        Assert.All(ps.Particles.ToArray(), p => Assert.True(Vector3.Normalize(p.Velocity).Y > MathF.Cos(11f * MathF.PI / 180f)));

        ps.Stop();
        // Stopping ends emission only. The system keeps running until the last particle has died,
        // at most 1 s later.
        Assert.True(ps.IsRunning);
        Host.RunSeconds(1.1);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsRunning);
    }

    [Fact]
    public void EmitBurst_WorksWhenStoppedAndRespectsTheCap()
    {
        var ps = Make();
        ps.PlayOnAwake = false;
        ps.MaxParticles = 50;
        Host.Step();
        ps.Stop();
        ps.Emit(30);
        Assert.Equal(30, ps.ParticleCount);
        // 30 + 40 would make 70, so only 20 of the second burst fit under the cap of 50.
        ps.Emit(40);
        Assert.Equal(50, ps.ParticleCount);
    }

    [Fact]
    public void Paused_ParticlesStandStill()
    {
        var ps = Make();
        Host.RunSeconds(0.3);
        int count = ps.ParticleCount;
        Vector3 first = ps.Particles[0].Position;
        Time.TimeScale = 0f;
        try
        {
            // The pause lasts a full lifetime. If time leaked in, the roughly 6 particles would
            // move, age and be joined by new ones.
            Host.RunSeconds(1);
            Assert.Equal(count, ps.ParticleCount);
            Assert.Equal(first, ps.Particles[0].Position);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void SizeAndAlpha_BlendOverTheParticlesLife()
    {
        var ps = Make();
        ps.StartSize = 1f;
        ps.EndSizeFactor = 3f;
        ps.StartColor = new Color(1, 1, 1, 0.8f);
        ps.EndAlphaFactor = 0f;
        // At age 1 of 2 the particle is halfway: size goes from 1 to 3 and is 2, alpha goes from
        // 0.8 to 0 and is 0.4.
        var p = new Particle { StartSize = 1f, StartColor = ps.StartColor, Lifetime = 2f, Age = 1f };
        Assert.Equal(2f, ps.SizeOf(p), 4);
        Assert.Equal(0.4f, ps.ColorOf(p).A, 4);
    }
}
