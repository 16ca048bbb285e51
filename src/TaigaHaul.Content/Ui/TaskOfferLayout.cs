/*
 * Builds the job offer dialog and the separate mark for a running task, and returns both switched
 * off. The dialog comes from the shared modal: a portrait, texts, two pills and two buttons are
 * laid on its card, then handed to the TaskOfferScreen component through its fields. Texts created
 * empty here are for that component to fill. The mark hangs directly under the root, so it can be
 * shown while the dialog is hidden.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Hud;
using TaigaHaul.Game.Tasks;
using static TaigaHaul.Content.Ui.UiKit;
using static TaigaHaul.Game.Hud.UiPalette;

namespace TaigaHaul.Content.Ui;

/// <summary>The free-ride task offer (briefing, reward, vehicle, accept and decline) and the running-task mark of the HUD.</summary>
public static class TaskOfferLayout
{
    public static (TaskOfferScreen Offer, SceneObject RedMark) Build(Transform root)
    {
        var (screen, card) = Modal("TaskOffer", root, new Vector2(860, 660));
        // The modal helper adds no canvas, so the dialog gets its own here. It carries the sort
        // order and keyboard settings, and later the back button and default selection.
        var canvas = screen.SceneObject.AddComponent<Canvas>();
        canvas.SortOrder = 30;
        canvas.KeyboardNavigation = true;
        card.GetComponent<Image>()!.BorderColor = Gold;
        card.GetComponent<Image>()!.BorderWidth = 3;

        // Who offers the job: one of the townsfolk, a new face each time the offer opens.
        var portrait = PanelBox("Portrait", card.Transform, Vector2.Zero, new Vector2(30, 26), new Vector2(112, 112), 56, Vector2.Zero, Color.White);
        portrait.GetComponent<Image>()!.RaycastTarget = false;
        portrait.GetComponent<Image>()!.BorderWidth = 0;
        // The full set of portraits is painted during this call and given to the component as its
        // variants.
        portrait.SceneObject.AddComponent<Game.AI.ChangeNPCImage>().npcVariants = NpcPortraits.All();

        Label("Kind", card, "JOB OFFER", 26, true, TextAnchor.UpperCenter, Dim).SceneObject.GetComponent<RectTransform>()!.Stretch(32);
        var title = Label("Title", card, string.Empty, 48, true, TextAnchor.UpperCenter, Gold);
        // Stretch fills the card with a margin of 32, and the shift then moves the title 40 down,
        // clear of the "JOB OFFER" line that shares the same top alignment.
        title.SceneObject.GetComponent<RectTransform>()!.Stretch(32).AnchoredPosition = new Vector2(0, 40);
        var briefing = Label("Briefing", card, string.Empty, 30, false, TextAnchor.UpperCenter);
        // The card is stacked by hand from its top edge: briefing 130 to 280, pills 300 to 384,
        // reason 400 to 470, buttons 538 to 624 of 660. Making one block taller means moving those
        // below it.
        briefing.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(760, 150), new Vector2(0.5f, 0));

        var rewardPill = PanelBox("Reward", card.Transform, new Vector2(0.5f, 0), new Vector2(-190, 300), new Vector2(320, 84), 42, new Vector2(0.5f, 0));
        Icon("Coin", rewardPill, SpriteIcon.Coin, Gold, new Vector2(0, 0.5f), new Vector2(16, 0), 56, new Vector2(0, 0.5f));
        var reward = Label("Amount", rewardPill, "0", 44, true, TextAnchor.MiddleCenter, Gold);
        // The label fills the pill, so moving it 28 to the right balances the text against the
        // coin, which takes up 16 to 72 on the left.
        reward.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(28, 0);

        // Measured from the card's centre line, this pill spans -20 to 380 and the reward pill
        // -350 to -30, which leaves a gap of 10.
        var vehiclePill = PanelBox("Vehicle", card.Transform, new Vector2(0.5f, 0), new Vector2(180, 300), new Vector2(400, 84), 42, new Vector2(0.5f, 0));
        Icon("Truck", vehiclePill, SpriteIcon.Truck, Color.White, new Vector2(0, 0.5f), new Vector2(16, 0), 52, new Vector2(0, 0.5f));
        var vehicles = Label("Vehicles", vehiclePill, string.Empty, 26, true, TextAnchor.MiddleCenter);
        vehicles.SceneObject.GetComponent<RectTransform>()!.Stretch(12).AnchoredPosition = new Vector2(30, 0);

        var reason = Label("Reason", card, string.Empty, 26, false, TextAnchor.UpperCenter, Orange);
        reason.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 400), new Vector2(780, 70), new Vector2(0.5f, 0));
        reason.SceneObject.SetActive(false);

        // Anchor and pivot are both at the bottom centre, so -36 lifts the buttons 36 above the
        // card's lower edge. Accept spans -300 to 0 and decline 40 to 300 about the centre line.
        var accept = PillButton("Accept", card.Transform, new Vector2(0.5f, 1), new Vector2(-150, -36), new Vector2(300, 86), Green, "ACCEPT", SpriteIcon.Check, new Vector2(0.5f, 1), Controls.TakeOffer.KeyCap);
        var decline = PillButton("Decline", card.Transform, new Vector2(0.5f, 1), new Vector2(170, -36), new Vector2(260, 86), Grey, "DECLINE", SpriteIcon.Close, new Vector2(0.5f, 1), "Esc");
        canvas.BackButton = decline;
        canvas.DefaultSelected = accept;

        var offer = screen.SceneObject.AddComponent<TaskOfferScreen>();
        offer.screen = screen.SceneObject;
        offer.title = title;
        offer.briefing = briefing;
        offer.reward = reward;
        offer.vehicles = vehicles;
        offer.reason = reason;
        offer.accept = accept;
        offer.decline = decline;
        offer.canvas = canvas;

        var mark = PanelBox("RedMark", root, new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(460, 60), 30, new Vector2(0.5f, 0));
        mark.GetComponent<Image>()!.BorderColor = Red;
        mark.GetComponent<Image>()!.BorderWidth = 3;
        var dot = PanelBox("Dot", mark.Transform, new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(22, 22), 11, new Vector2(0, 0.5f), Red);
        dot.GetComponent<Image>()!.RaycastTarget = false;
        var running = Label("Title", mark, string.Empty, 26, true, TextAnchor.MiddleCenter);
        running.Wrap = false;
        // Shifted by 14 to make room for the dot, which covers 22 to 44 from the left end.
        running.SceneObject.GetComponent<RectTransform>()!.Stretch(16).AnchoredPosition = new Vector2(14, 0);
        offer.runningTitle = running;
        mark.GetComponent<Image>()!.RaycastTarget = false;
        mark.SceneObject.SetActive(false);
        // Switched off last, once the fields are wired. Whoever shows the offer must switch this
        // object on.
        screen.SceneObject.SetActive(false);
        return (offer, mark.SceneObject);
    }
}
