using System.Collections;
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Game.Control;

/// <summary>
/// A floating world-space text taken from the pool: it faces the camera upright, rises, fades over the end of
/// its lifetime on game time, and hands itself back to <see cref="MonoPull.Instance"/> under "Popup".
/// </summary>
public sealed class InGamePopup : Behaviour
{
    public const string PoolKind = "Popup";

    public TextMesh? text;

    /// <summary>Default lifetime in seconds.</summary>
    public float TTL;

    /// <summary>Rising speed in metres per second.</summary>
    public float speed;

    /// <summary>Length of the fade at the end of the lifetime, in seconds.</summary>
    public float fade_time = 1f;

    public Color color;

    /// <summary>Lifetime of the current showing.</summary>
    public float special_ttl;

    private Routine? _flash;

    /// <summary>Shows <paramref name="val"/> at <paramref name="point"/> in <paramref name="col"/> for <paramref name="ttl"/> seconds (0: <see cref="TTL"/>).</summary>
    public void Show(Vector3 point, Color col, string val, float ttl)
    {
        SceneObject.SetActive(true);
        Transform.Position = point;
        if (text is not null)
        {
            text.Color = col;
            text.Text = val ?? string.Empty;
        }
        else
        {
            Log.Warning("InGamePopup on " + Name + ": no text mesh to show '" + val + "'");
        }

        color = col;
        special_ttl = ttl == 0f ? TTL : ttl;

        // A second showing of the same object starts a fresh lifetime rather than running two at once.
        StopRoutine(_flash);
        _flash = StartRoutine(cr_Flash());
    }

    private IEnumerator cr_Flash()
    {
        float t = 0f;
        Color c = color;
        while (t < special_ttl)
        {
            yield return null;
            FaceCamera();
            float dt = Time.DeltaTime;
            t += dt;
            Transform.Position += Transform.Up * (speed * dt);
            if (text is not null)
            {
                text.Color = c.WithAlpha(Alpha(t));
            }
        }

        _flash = null;
        if (MonoPull.Instance is { } pool && IsAlive(pool))
        {
            pool.Return(SceneObject, PoolKind);
        }
        else
        {
            Log.Error("InGamePopup on " + Name + ": no pool to return to");
        }
    }

    /// <summary>Opaque until the last <see cref="fade_time"/> seconds, then linear to 0.</summary>
    private float Alpha(float t)
    {
        if (t < special_ttl - fade_time)
        {
            return 1f;
        }

        return fade_time > 0f ? MathUtil.Clamp01((special_ttl - t) / fade_time) : 0f;
    }

    private void FaceCamera()
    {
        var cam = Camera.Main;
        if (cam is null)
        {
            return;
        }

        // Look at the camera, then keep only the heading turned half round: upright and readable from the camera.
        Transform.LookAt(cam.Transform.Position);
        float yaw = Transform.EulerAngles.Y + 180f;
        Transform.EulerAngles = new Vector3(0f, yaw, 0f);
    }
}
