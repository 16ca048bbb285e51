using TaigaHaul.Engine.UI;

namespace TaigaHaul.Game.Control;

/// <summary>The dirt splash over the screen when the wheels throw mud.</summary>
public sealed partial class GameManager
{
    private Tween? _dirtSplash;

    /// <summary>Mud covers the screen in 0.2 s, then wipes away over 2 s with the splash sound. A splash already running is left to finish.</summary>
    public void StartDirtSplash()
    {
        if (DirtImage is null || _dirtSplash is { IsActive: true })
        {
            return;
        }

        var image = DirtImage;
        _dirtSplash = Tween.Fade(image, 1f, 0.2f).SetEase(Ease.Linear).OnComplete(() =>
        {
            _dirtSplash = Tween.Fade(image, 0f, 2f).SetEase(Ease.InCirc);
            SplashAudioSource?.Play();
        });
    }
}
