using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Game.Control;

/// <summary>
/// The horn: sounds for as long as its button (or the horn key) is held, repeating its clip, and stops on the
/// first frame after release.
/// </summary>
public sealed class HornButton : Behaviour, IPointerHandler
{
    public Button? hornBtn;
    public AudioSource? hornSound;
    public bool playSound;

    public void OnPointerDown(PointerEventData e) => playSound = true;

    public void OnPointerUp(PointerEventData e) => playSound = false;

    // A finger or pointer sliding off the button lets go of it as well.
    public void OnPointerExit(PointerEventData e) => playSound = false;

    protected override void OnEnable()
    {
        playSound = false;
        hornSound = GetComponent<AudioSource>();
    }

    protected override void OnDisable() => hornSound?.Stop();

    protected override void Update()
    {
        if (hornSound is null)
        {
            return;
        }

        bool held = playSound || (Controls.Horn.Held && Time.TimeScale > 0f);
        if (!held)
        {
            hornSound.Stop();
        }
        else if (!hornSound.IsPlaying)
        {
            hornSound.Loop = true;
            hornSound.Play();
        }
    }
}
