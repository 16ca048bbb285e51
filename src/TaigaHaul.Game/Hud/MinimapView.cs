using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Game.Hud;

/// <summary>The HUD minimap: a top-down picture of the map with the player's marker moved and turned every frame.</summary>
public sealed class MinimapView : Behaviour
{
    public const int Resolution = 128;
    private static readonly Sprite?[] s_arrows = new Sprite?[180];

    public RectTransform? marker;
    public float mapSizeOnScreen = 240f;

    /// <summary>Side of the square map in metres, centred on the world origin.</summary>
    public float mapSize = 1f;

    protected override void LateUpdate()
    {
        var player = GameManager.instance?.playerTransform;
        if (marker is null || player is null || !Component.IsAlive(player))
        {
            return;
        }

        Vector3 p = player.Position;
        float u = (p.X / mapSize) + 0.5f;
        float v = 0.5f - (p.Z / mapSize);
        marker.AnchorMin = marker.AnchorMax = new Vector2(Math.Clamp(u, 0f, 1f), Math.Clamp(v, 0f, 1f));
        marker.AnchoredPosition = Vector2.Zero;
        if (marker.GetComponent<Image>() is { } img)
        {
            // Arrow sprites in 2° steps, made once each: turning must not rasterise a new sprite every frame.
            int step = (int)MathF.Round(MathUtil.WrapAngle360(player.EulerAngles.Y - 90f) / 2f) % s_arrows.Length;
            img.Sprite = s_arrows[step] ??= Sprite.Arrow(step * 2f);
        }
    }
}
