/*
 * Pauses the game, opens the screen with its sound and animation, and counts the reward up from
 * zero. The count uses unscaled time so that it keeps moving while game time is stopped.
 */
using System.Collections;
using System.Globalization;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Audio;

namespace TaigaHaul.Game.Control;

/// <summary>A win or task-completion screen that counts the reward up on real time.</summary>
public sealed class WinScreen : Behaviour
{
    public Text? money;
    public Animator? anim;
    public float money_anim_time = 1f;
    public int reward;

    public void Show(int reward)
    {
        GameManager.instance?.Pause();
        SceneObject.SetActive(true);
        AudioManager.instance?.PlaySound("win");
        // Must be set before the count starts, since the routine reads the field.
        this.reward = reward;
        anim?.Play("WinScreen");
        AE_ShowMoney();
    }

    public void AE_ShowMoney() => StartRoutine(cr_MoneyTick());

    private IEnumerator cr_MoneyTick()
    {
        float t = 0f;
        while (t < money_anim_time)
        {
            // With a reward of 500 over 1 second, 0.5 seconds in shows 250.
            SetMoney((int)(t / money_anim_time * reward));
            t += Time.UnscaledDeltaTime;
            yield return null;
        }

        // The loop stops short of the full sum, so the exact reward is written last; a zero
        // duration comes straight here without dividing.
        SetMoney(reward);
    }

    private void SetMoney(int value)
    {
        if (money is not null)
        {
            money.Content = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
