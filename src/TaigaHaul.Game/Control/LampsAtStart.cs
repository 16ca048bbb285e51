using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.Control;

/// <summary>
/// Developer aid for night views: presses the light control a number of times when the level starts (2: far
/// beam) and, with <see cref="wideView"/>, the camera control, so the view looks over the vehicle at the road it lights.
/// </summary>
public sealed class LampsAtStart : Behaviour
{
    public int presses = 2;
    public bool wideView = true;

    protected override void Start()
    {
        for (int i = 0; i < presses; i++)
        {
            GameManager.instance?.ChangeLight();
        }

        if (wideView)
        {
            SceneObject.FindObjectOfType<Hud.HudHotkeys>()?.ToggleCamera();
        }
    }
}
