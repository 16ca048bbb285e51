using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Game.Control;

/// <summary>Floating texts over the player's vehicle.</summary>
public sealed partial class GameManager
{
    /// <summary>Shows a white floating text just above the player's vehicle, taken from the pool.</summary>
    public void Popup(string message)
    {
        if (pull is not { } pool || playerTransform is null)
        {
            Log.Warning("Popup '" + message + "': no pool or no player vehicle");
            return;
        }

        var obj = pool.Pop("Popup");
        var popup = obj?.GetComponent<InGamePopup>();
        if (popup is null)
        {
            return;
        }

        popup.Show(playerTransform.Position, Color.White, message, 0f);
        obj!.Transform.Position += playerTransform.Up * 0.2f;
    }
}
