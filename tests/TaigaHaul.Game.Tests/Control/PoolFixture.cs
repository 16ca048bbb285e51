using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Game.Tests.Control;

/// <summary>A pool laid out as the game scene lays it out: kind "Popup" (floating texts) and kind "Pedestrian".</summary>
internal static class PoolFixture
{
    public static MonoPull Build(int popups = 2, int pedestrians = 1, float ttl = 2f, float speed = 1f, float fadeTime = 1f)
    {
        var root = new SceneObject("Pool");
        var pull = root.AddComponent<MonoPull>();
        var popupKind = new SceneObject(InGamePopup.PoolKind, root.Transform);
        var template = new SceneObject("PopupText", popupKind.Transform);
        template.SetActive(false);
        var popup = template.AddComponent<InGamePopup>();
        popup.text = template.AddComponent<TextMesh>();
        popup.TTL = ttl;
        popup.speed = speed;
        popup.fade_time = fadeTime;
        for (int i = 0; i < popups; i++)
        {
            SceneObject.Clone(template, popupKind.Transform);
        }

        var pedKind = new SceneObject("Pedestrian", root.Transform);
        var ped = new SceneObject("PedestrianBot", pedKind.Transform);
        ped.SetActive(false);
        for (int i = 0; i < pedestrians; i++)
        {
            SceneObject.Clone(ped, pedKind.Transform);
        }

        return pull;
    }

    /// <summary>What the game controller does for a floating text: pop, show in white with the default lifetime, lift 0.2 m.</summary>
    public static InGamePopup Popup(MonoPull pull, Transform player, string message)
    {
        var obj = pull.Pop(InGamePopup.PoolKind)!;
        var p = obj.GetComponent<InGamePopup>()!;
        p.Show(player.Position, Color.White, message, 0f);
        obj.Transform.Position += player.Up * 0.2f;
        return p;
    }

    public static IReadOnlyList<MonoPull.PullNode> Nodes(MonoPull pull, string kind) => pull.hash[kind];
}
