/*
 * Builds the popup pool, the HUD messages and the sound manager through MessagesLayout and tries
 * each one out in a running scene. Load runs the build inside the scene's load callback, and the
 * tests receive the built objects through captured locals once it returns. The pool tests call
 * Init themselves before they pop an object or read the pool's tables.
 */
using TaigaHaul.Content.Scenes;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Audio;
using TaigaHaul.Game.Control;
using Color = TaigaHaul.Engine.Rendering.Color;

namespace TaigaHaul.Content.Tests.Scenes;

public sealed class MessagesLayoutTests : SceneTest
{
    /// <summary>
    /// Static, so the number keeps rising across test instances and each Load registers a scene
    /// name not used before by this class.
    /// </summary>
    private static int s_counter;

    [Fact]
    public void Pool_HasPopupKind_TemplateFirst_AndHandsOutWhiteFloatingTexts()
    {
        MonoPull pull = null!;
        Load(() => pull = MessagesLayout.BuildPool());
        pull.Init();

        var kind = pull.Transform.Find(InGamePopup.PoolKind)!;
        // The extra child is the template, which sits first and is the one held in aux: a pool of
        // 20 popups would have 21 children.
        Assert.Equal(MessagesLayout.PopupsInPool + 1, kind.ChildCount);
        Assert.All(kind.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.Same(kind.GetChild(0).SceneObject, pull.aux[InGamePopup.PoolKind]);

        var obj = pull.Pop(InGamePopup.PoolKind)!;
        var popup = obj.GetComponent<InGamePopup>()!;
        Assert.Same(obj.Transform.GetChild(0).SceneObject, popup.text!.SceneObject);
        Assert.True(popup.TTL > popup.fade_time && popup.speed > 0f);
        popup.Show(new(0f, 1f, 0f), Color.White, "Damaged", 0f);
        // Shown at height 1, the text must stand above 2, so it has to be raised by more than one
        // unit.
        Assert.True(popup.text.Transform.Position.Y > 2f);
        // The popup must switch itself off; the budget is its own TTL plus a tenth of a second of
        // slack.
        RunUntil(() => !obj.ActiveSelf, popup.TTL + 0.1);
        Assert.DoesNotContain(Log.Recent, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void AddKind_LeavesRoomForMoreKinds_AndRefusesADuplicate()
    {
        MonoPull pull = null!;
        Load(() =>
        {
            pull = MessagesLayout.BuildPool();
            MessagesLayout.AddKind(pull, "Pedestrian", new SceneObject("Bot"), 2);
            // A kind name already in use gives null and a logged error instead of an exception,
            // and the existing kind stays as it was.
            Assert.Null(MessagesLayout.AddKind(pull, InGamePopup.PoolKind, new SceneObject("Other"), 1));
        });
        pull.Init();

        Assert.Equal([InGamePopup.PoolKind, "Pedestrian"], pull.hash.Keys);
        Assert.Equal(2, pull.hash["Pedestrian"].Count);
        Assert.True(Log.Contains("already has a kind 'Popup'", LogLevel.Error));
    }

    [Fact]
    public void HudBanner_ShowsTheFuelWarningOnTwoLines_OnScreen_ThenGoesOff()
    {
        PopupInfo banner = null!;
        TextManager briefing = null!;
        Load(() =>
        {
            var canvas = new SceneObject("HUD").AddComponent<Canvas>();
            (banner, briefing) = MessagesLayout.BuildHudMessages(canvas.Transform);
        });
        Assert.False(banner.SceneObject.ActiveSelf);

        banner.Show("YOU OUT OF FUEL\n CALL RESCUE");
        briefing.ShowText("Fell 3 trees with the harvester and load them onto the truck before the time runs out");
        // Both messages are set before this step, so the measurements below are taken with the
        // banner and the briefing up together.
        Host.Step();

        var label = banner.label!;
        var rect = label.Rect;
        Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.X + rect.Width <= 1920 && rect.Y + rect.Height <= 1080, rect.ToString());
        var lines = TextLayout.Lines(label.Content, label.FontSize, label.Bold, rect.Width, label.Wrap, UiSystem.TextMeasurer);
        // The space after the line break belongs to the second line, and neither line may wrap
        // further at the label's width.
        Assert.Equal(["YOU OUT OF FUEL", " CALL RESCUE"], lines);
        Assert.True(lines.Count * label.FontSize * label.LineSpacing <= rect.Height);

        var text = briefing.textMessage!;
        var briefingLines = TextLayout.Lines(text.Content, text.FontSize, text.Bold, text.Rect.Width, text.Wrap, UiSystem.TextMeasurer);
        Assert.True(briefingLines.Count * text.FontSize * text.LineSpacing <= text.Rect.Height, briefingLines.Count + " lines");
        Assert.True(briefing.textObject!.ActiveInHierarchy);

        // With a show_time of 3 the banner gets 7 seconds to go off. The briefing must outlast it,
        // which shows that the two are hidden independently.
        RunUntil(() => !banner.SceneObject.ActiveSelf, (2 * banner.show_time) + 1);
        Assert.True(briefing.textObject.ActiveSelf);
    }

    [Fact]
    public void SoundManager_HoldsTheGameSounds_FromTheSynthesiser()
    {
        AudioManager manager = null!;
        Load(() => manager = MessagesLayout.BuildSoundManager());

        Assert.Same(manager, AudioManager.instance);
        foreach (string name in new[] { "win", "fail", "hydraulic" })
        {
            Assert.True(AudioManager.sounds.TryGetValue(name, out var clip), name);
            Assert.InRange(clip!.Length, 0.5f, 5f);
            // One sample above 0.2 in magnitude is enough to rule out a silent clip.
            Assert.Contains(clip.Samples, s => Math.Abs(s) > 0.2f);
        }

        Assert.Equal(GameSounds.Saw, manager.sawSource!.Clip!.Name);
        Assert.False(manager.sawSource.Loop);
        Assert.InRange(manager.sawSource.Clip.Length, 1.5f, 3f);
        Assert.Equal(GameSounds.LogFall, manager.logFallSource!.Clip!.Name);
        // Separate sources let the saw sound together with a clip from PlaySound; the last
        // assertion needs all three sources playing at once.
        Assert.NotSame(manager.source, manager.sawSource);

        manager.PlaySawClip();
        manager.PlayLogFallClip();
        manager.PlaySound("win");
        Assert.True(manager.sawSource.IsPlaying && manager.logFallSource.IsPlaying && manager.source!.IsPlaying);
    }

    /// <summary>
    /// Two scenes each build their own manager, yet the clips must be the same objects by
    /// reference. The sounds table must also still lead to that shared clip after the second load.
    /// </summary>
    [Fact]
    public void SoundManager_InEveryScene_SharesTheClipsMadeOnce()
    {
        AudioManager a = null!, b = null!;
        Load(() => a = MessagesLayout.BuildSoundManager());
        Load(() => b = MessagesLayout.BuildSoundManager());

        Assert.Same(a.clips[0], b.clips[0]);
        Assert.Same(a.sawSource!.Clip, b.sawSource!.Clip);
        Assert.Same(b.clips[0], AudioManager.sounds["win"]);
    }


    private void Load(Action build)
    {
        // The first call gives "messages-layout-1", registered with 3001, and the next one
        // "messages-layout-2" with 3002.
        string name = "messages-layout-" + Interlocked.Increment(ref s_counter);
        SceneManager.Register(name, 3000 + s_counter, _ => build());
        Host.LoadSceneNow(name);
    }
}
