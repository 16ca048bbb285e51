using System.Collections;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Game.Control;

/// <summary>
/// The HUD banner for warnings ("YOU OUT OF FUEL\n CALL RESCUE"): holds its text, then fades out and switches
/// itself off. <see cref="Show"/> runs on game time and is ignored while the banner is up;
/// <see cref="ShowTimeIndependent"/> runs on real time and always restarts.
/// </summary>
public sealed class PopupInfo : Behaviour
{
    public Text? label;

    /// <summary>Seconds the banner holds before its countdown starts (and the countdown's length).</summary>
    public float show_time;

    /// <summary>The last seconds of the countdown, over which the banner fades.</summary>
    public float flash_time;

    /// <summary>Shows the banner on game time; dropped while the banner is already showing.</summary>
    public void Show(string text)
    {
        if (SceneObject.ActiveSelf)
        {
            return;
        }

        SceneObject.SetActive(true);
        StopAllRoutines();
        SetText(text);
        StartRoutine(cr_Show());
    }

    /// <summary>Shows the banner on real time, so it also runs while the game is paused; replaces any message up now.</summary>
    public void ShowTimeIndependent(string text)
    {
        SceneObject.SetActive(true);
        SetText(text);
        StopAllRoutines();
        SetText(text);
        StartRoutine(cr_ShowTimeIndependent());
    }

    private IEnumerator cr_Show()
    {
        SetAlpha(1f);
        float t = show_time;
        yield return new WaitForSeconds(show_time);
        while (t > 0f)
        {
            yield return null;
            t -= Time.DeltaTime;
            SetAlpha(Alpha(t));
        }

        SceneObject.SetActive(false);
    }

    private IEnumerator cr_ShowTimeIndependent()
    {
        SetAlpha(1f);
        float t = show_time;
        yield return null;
        while (t > 0f)
        {
            yield return null;
            t -= Time.UnscaledDeltaTime;
            SetAlpha(Alpha(t));
        }

        SceneObject.SetActive(false);
    }

    /// <summary>t / flash_time, shown opaque above 1: the banner holds until the last flash_time seconds.</summary>
    private float Alpha(float t)
    {
        if (flash_time <= 0f)
        {
            return t > 0f ? 1f : 0f;
        }

        return MathUtil.Clamp01(t / flash_time);
    }

    private void SetText(string text)
    {
        if (label is null)
        {
            Log.Warning("PopupInfo on " + Name + ": no label to show '" + text + "'");
            return;
        }

        label.Content = text ?? string.Empty;
    }

    private void SetAlpha(float alpha)
    {
        if (label is not null)
        {
            label.Color = Color.White with { A = alpha };
        }
    }
}
