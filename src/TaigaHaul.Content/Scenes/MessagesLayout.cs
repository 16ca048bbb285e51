using System.Numerics;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Audio;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Content.Scenes;

/// <summary>
/// Scene fragments for the game's messages and sounds: the shared object pool with its "Popup" kind, the HUD
/// banner and briefing box, and the sound manager with its sources. The game scene builder calls these.
/// </summary>
public static class MessagesLayout
{
    public const string PoolName = "MonoPull";
    public const string SoundManagerName = "AudioManager";

    /// <summary>Floating texts made up front; the pool clones more when a burst needs them.</summary>
    public const int PopupsInPool = 3;

    /// <summary>Height of the text over the vehicle's origin, so it starts above a cab rather than inside it.</summary>
    public const float PopupTextHeight = 2.3f;

    // Synthesised once per process: every scene gets the same clips, which also keeps the sound table's
    // first-registered clips the ones that are played.
    private static readonly Lazy<Dictionary<string, AudioClip>> s_clips = new(MakeClips);

    // Clips made ahead by PrepareSounds, a loading frame apart.
    private static readonly AudioClip?[] s_made = new AudioClip?[GameSounds.Makers.Count];

    private static readonly Lazy<AudioClip> s_sawCut = new(() => SawCut(s_clips.Value[GameSounds.Saw]));

    /// <summary>
    /// Builds the pool object with the "Popup" kind (template first, then <paramref name="popups"/> free copies).
    /// Not initialised: the game controller calls <see cref="MonoPull.Init"/> once the scene is built.
    /// </summary>
    public static MonoPull BuildPool(Transform? parent = null, int popups = PopupsInPool)
    {
        var root = new SceneObject(PoolName, parent);
        var pull = root.AddComponent<MonoPull>();
        AddKind(pull, InGamePopup.PoolKind, BuildPopupTemplate(), popups);
        return pull;
    }

    /// <summary>
    /// Adds a kind to a pool that is not initialised yet (pedestrians and others later): the template goes first
    /// under a kind object of that name, switched off, followed by <paramref name="count"/> free copies.
    /// A kind name already in the pool is refused with a logged error; null then.
    /// </summary>
    public static SceneObject? AddKind(MonoPull pull, string kind, SceneObject template, int count)
    {
        if (pull.Transform.Find(kind) is not null)
        {
            Log.Error("MessagesLayout: the pool already has a kind '" + kind + "'");
            return null;
        }

        var kindObject = new SceneObject(kind, pull.Transform);
        template.SetActive(false);
        template.Transform.SetParent(kindObject.Transform, worldPositionStays: false);
        for (int i = 0; i < count; i++)
        {
            SceneObject.Clone(template, kindObject.Transform);
        }

        return kindObject;
    }

    /// <summary>The floating-text template: a white world text that lives 2 s, rises 1 m/s and fades over its last second.</summary>
    public static SceneObject BuildPopupTemplate()
    {
        var obj = new SceneObject("PopupText");
        obj.SetActive(false);
        var popup = obj.AddComponent<InGamePopup>();
        popup.TTL = 2f;
        popup.speed = 1f;
        popup.fade_time = 1f;

        var label = new SceneObject("Text", obj.Transform);
        label.Transform.LocalPosition = new Vector3(0f, PopupTextHeight, 0f);
        var text = label.AddComponent<TextMesh>();
        text.CharacterSize = 0.7f;
        text.Anchor = TextAnchor.LowerCenter;
        text.Color = Color.White;
        popup.text = text;
        return obj;
    }

    /// <summary>Builds the HUD banner and the briefing box on the HUD canvas (or a panel under it).</summary>
    public static (PopupInfo Banner, TextManager Briefing) BuildHudMessages(Transform canvas) =>
        (BuildBanner(canvas), BuildBriefingBox(canvas));

    /// <summary>
    /// The warning banner, in the upper fifth of the screen (clear of the floating texts over the vehicle) and off until a warning comes: large white text with a
    /// shadow, held 2.5 s plus 1.5 s more and faded over the last second.
    /// </summary>
    public static PopupInfo BuildBanner(Transform canvas)
    {
        var obj = new SceneObject("PopupInfo", canvas);
        obj.SetActive(false);
        obj.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(1400f, 220f), new Vector2(0.5f, 0.5f));
        var banner = obj.AddComponent<PopupInfo>();
        banner.show_time = 2.5f;
        banner.flash_time = 1f;

        var labelObject = new SceneObject("Label", obj.Transform);
        labelObject.AddComponent<RectTransform>().Stretch();
        var label = labelObject.AddComponent<Text>();
        label.FontSize = 72f;
        label.Bold = true;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Wrap = false;
        label.ShadowColor = new Color(0f, 0f, 0f, 0.75f);
        label.ShadowOffset = new Vector2(0f, 4f);
        banner.label = label;
        return banner;
    }

    /// <summary>
    /// The briefing box, top left under the gold line: a dark rounded panel, off until a briefing is shown. Call
    /// it once per briefing kind (free ride, career) with its own name when the HUD keeps them apart.
    /// </summary>
    public static TextManager BuildBriefingBox(Transform canvas, string name = "TextManager")
    {
        var owner = new SceneObject(name, canvas);
        owner.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(32f, 180f), new Vector2(560f, 230f), Vector2.Zero);
        var manager = owner.AddComponent<TextManager>();

        var box = new SceneObject("TaskBox", owner.Transform);
        box.SetActive(false);
        box.AddComponent<RectTransform>().Stretch();
        var back = box.AddComponent<Image>();
        back.Sprite = Sprite.RoundedRect(18f);
        back.Color = new Color(0.06f, 0.08f, 0.07f, 0.72f);
        back.RaycastTarget = false;

        var textObject = new SceneObject("Text", box.Transform);
        textObject.AddComponent<RectTransform>().Stretch(24f);
        var text = textObject.AddComponent<Text>();
        text.FontSize = 34f;
        text.Alignment = TextAnchor.UpperLeft;
        text.Wrap = true;
        text.Color = new Color(0.96f, 0.94f, 0.86f);
        manager.textObject = box;
        manager.textMessage = text;

        // Up for a while, then faded; the briefing key brings it back.
        manager.showSeconds = 14f;
        box.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var hintObject = new SceneObject("KeyHint", box.Transform);
        hintObject.AddComponent<RectTransform>().Place(new Vector2(1f, 1f), new Vector2(-16f, -10f), new Vector2(420f, 30f), new Vector2(1f, 1f));
        var hint = hintObject.AddComponent<Text>();
        hint.Content = Controls.Briefing.KeyCap + ": hide / show";
        hint.FontSize = 22f;
        hint.Alignment = TextAnchor.LowerRight;
        hint.Color = new Color(0.7f, 0.72f, 0.68f);
        return manager;
    }

    /// <summary>
    /// Builds the sound manager: a 2D main source for jingles and the hydraulic loop, and sources of its own for
    /// the harvester's saw (one cut per press) and the fall of a felled tree.
    /// </summary>
    /// <summary>Synthesises the clips <see cref="BuildSoundManager"/> needs one per step, once per process.</summary>
    public static IEnumerable<int> PrepareSounds()
    {
        for (int i = 0; i < s_made.Length && !s_clips.IsValueCreated; i++)
        {
            if (s_made[i] is null)
            {
                s_made[i] = GameSounds.Makers[i]();
                yield return i;
            }
        }
    }

    private static Dictionary<string, AudioClip> MakeClips()
    {
        var all = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        for (int i = 0; i < s_made.Length; i++)
        {
            var c = s_made[i] ?? GameSounds.Makers[i]();
            all[c.Name] = c;
        }

        return all;
    }

    public static AudioManager BuildSoundManager(Transform? parent = null)
    {
        var clips = s_clips.Value;
        var root = new SceneObject(SoundManagerName, parent);
        var manager = root.AddComponent<AudioManager>();
        manager.source = root.AddComponent<AudioSource>();
        manager.source.Group = AudioGroup.Effects;
        manager.clips = [clips[GameSounds.Win], clips[GameSounds.Fail], clips[GameSounds.Hydraulic]];

        manager.sawSource = AddSource(root, "SawSource", s_sawCut.Value, loop: false, volume: 0.8f);
        manager.logFallSource = AddSource(root, "LogFallSource", clips[GameSounds.LogFall], loop: false, volume: 1f);
        return manager;
    }

    /// <summary>One press of the saw: the running saw loop played through twice, revving in and dying away.</summary>
    private static AudioClip SawCut(AudioClip loop)
    {
        var samples = new float[loop.Samples.Length * 2];
        loop.Samples.CopyTo(samples, 0);
        loop.Samples.CopyTo(samples, loop.Samples.Length);
        SoundSynth.FadeEnds(samples, 0.08f, 0.45f);
        return new AudioClip(GameSounds.Saw, samples, loop.Frequency, loop.Channels);
    }

    private static AudioSource AddSource(SceneObject root, string name, AudioClip clip, bool loop, float volume)
    {
        var source = new SceneObject(name, root.Transform).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Volume = volume;
        source.Group = AudioGroup.Effects;
        return source;
    }
}
