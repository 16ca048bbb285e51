/*
 * Puts a two-jaw harvester head, a standing tree and a saw button in one small scene and checks
 * gripping, sawing, dropping and gripping again. Grip moves the jaw volumes and runs frames so
 * that trigger contacts reach the head, which then lights or darkens the saw. PressSaw raises the
 * click the head listens to. Results are read from the trunk's body, parent and tag, the task
 * counter and the number of sounds played. The static game and audio state is set in the
 * constructor and cleared in TearDown.
 */
using System.Numerics;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Audio;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Forestry;
using TaigaHaul.Game.Tasks;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Tests.Forestry;

/// <summary>
/// The harvester head on a standing tree, through the real trigger path: two jaw volumes on kinematic bodies are
/// moved onto an upright trunk (or one of them beside it), and the saw is pressed as its button would press it.
/// </summary>
public sealed class HarvesterHandHandlerTests : SceneTest
{
    private readonly CountingAudio _audio = new();
    private readonly TaskController _tasks;
    private readonly HarvesterHandHandler _head;
    /// <summary>
    /// Same order as the head's hands: index 0 is the top jaw, which a sawn trunk is parented to,
    /// and index 1 is the one the tests open.
    /// </summary>
    private readonly Transform[] _jaws = new Transform[2];
    private readonly SceneObject _tree;
    private readonly SceneObject _trunk;
    private readonly SceneObject _crown;
    private readonly SceneObject _container;
    private readonly Button _saw;

    public HarvesterHandHandlerTests()
        : base(0.02)
    {
        AudioMixer.Reset();
        AudioMixer.Backend = _audio;
        AudioManager.ResetClassState();
        var sound = new SceneObject("AudioManager");
        // Inactive until the saw source and its clip are set, so the manager wakes complete.
        sound.SetActive(false);
        var manager = sound.AddComponent<AudioManager>();
        manager.sawSource = sound.AddComponent<AudioSource>();
        manager.sawSource.Clip = new AudioClip("saw", new float[8000], 8000);
        sound.SetActive(true);

        var holder = new SceneObject("GameManager");
        holder.SetActive(false);
        var gm = holder.AddComponent<GameManager>();
        // Assigned by hand because the holder stays inactive; the head's count is then read from
        // the task controller on the same object.
        GameManager.instance = gm;
        _tasks = holder.AddComponent<TaskController>();
        gm.taskController = _tasks;

        _tree = new SceneObject("Tree 0");
        _tree.Transform.Position = new Vector3(0f, 0f, 0f);
        _crown = new SceneObject("Crown", _tree.Transform);
        _trunk = new SceneObject("TreeLog", _tree.Transform) { Tag = WorldTags.Tree };
        // Turns the trunk's local Z axis upright. With the capsule along Z, centred at 4.5 and 9
        // long, the collider runs from the ground at 0 up to 9, and the trunk's origin is its
        // foot.
        _trunk.Transform.Rotation = MathUtil.Euler(-90f, 0f, 0f);
        var capsule = _trunk.AddComponent<CapsuleCollider>();
        capsule.Direction = 2;
        capsule.Radius = 0.33f;
        capsule.Height = 9f;
        capsule.Center = new Vector3(0f, 0f, 4.5f);
        // Off while the tree stands, so finding it on later shows that the saw switched it on.
        _trunk.AddComponent<MeshRenderer>().Enabled = false;
        _container = new SceneObject("FelledLogs");

        var canvas = new SceneObject("HUD").AddComponent<Canvas>();
        var sawObj = new SceneObject("Saw", canvas.Transform);
        sawObj.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(10, 10), new Vector2(50, 50));
        _saw = sawObj.AddComponent<Button>();
        // Starts dark, so a lit saw later on can come from nothing but the head.
        _saw.Interactable = false;

        var harvester = new SceneObject("Harvester");
        harvester.SetActive(false);
        var hands = new HarvesterHand[2];
        for (int i = 0; i < 2; i++)
        {
            var jaw = new SceneObject(i == 0 ? "hand_top" : "hand_bottom", harvester.Transform);
            // Parked 5 and 6 units to the side, well clear of the trunk, so no test begins with a
            // contact.
            jaw.Transform.Position = new Vector3(5f + i, 1.3f, 0f);
            // Kinematic, so the jaws stay where a test puts them and neither fall nor get pushed
            // away.
            jaw.AddComponent<Rigidbody>().IsKinematic = true;
            jaw.AddComponent(new SphereCollider { Radius = 0.2f, IsTrigger = true });
            hands[i] = jaw.AddComponent<HarvesterHand>();
            _jaws[i] = jaw.Transform;
        }

        _head = harvester.AddComponent<HarvesterHandHandler>();
        _head.hands = hands;
        _head.buttonSaw = _saw;
        _head.treesContainer = _container;
        _saw.OnClick.AddListener(_head.ButtonSawClicked);
        // Woken last, after hands, button, container and click listener are in place.
        harvester.SetActive(true);
        RunFrames(2);
    }

    /// <summary>
    /// Looked up afresh on each use: null while the tree stands, present once it has been sawn.
    /// </summary>
    private Rigidbody? Body => _trunk.GetComponent<Rigidbody>();

    [Fact]
    public void OneJawOfTwoOnTheTrunk_SawStaysDark_AndAPressCountsNothing()
    {
        Grip(both: false);
        Assert.True(_head.hands![0].treeCaptured);
        Assert.False(_head.hands[1].treeCaptured);
        Assert.False(_saw.Interactable);
        // Called directly, because PressSaw insists on a lit button and here it must be dark. This
        // checks that the head itself refuses a half-held trunk.
        _head.ButtonSawClicked();
        RunFrames(2);
        Assert.Equal(0, _tasks.CurrentTreesChoped);
        Assert.Null(Body);
        Assert.True(_crown.ActiveSelf);
        Assert.Equal(0, _audio.Plays);
    }

    [Fact]
    public void SawOnAGrippedStandingTrunk_CountsOne_CrownGone_TrunkHangsFromTheHead_SawSoundOnce()
    {
        Grip(both: true);
        Assert.True(_saw.Interactable, "every jaw holds the trunk");
        Assert.Null(Body);
        Assert.NotNull(AudioManager.instance);
        PressSaw();
        RunFrames(5);
        Assert.Equal(1, _tasks.CurrentTreesChoped);
        Assert.False(_crown.ActiveSelf, "the crown vanishes");
        // The trunk is renamed as cargo but keeps its tree tag, so it can still be gripped after
        // it has been dropped.
        Assert.Equal(WorldTags.Cargo, _trunk.Name);
        Assert.Equal(WorldTags.Tree, _trunk.Tag);
        Assert.Same(_jaws[0], _trunk.Transform.Parent);
        var body = Body!;
        Assert.False(body.UseGravity);
        Assert.False(body.IsKinematic);
        Assert.Equal(50f, body.Mass);
        Assert.Equal(7f, body.AngularDrag);
        Assert.True(_trunk.GetComponent<MeshRenderer>()!.Enabled, "the trunk draws itself now");
        Assert.Equal(1, _audio.Plays);

        // A second press on the held log counts nothing and saws nothing.
        RunSeconds(0.6);
        PressSaw();
        RunFrames(5);
        Assert.Equal(1, _tasks.CurrentTreesChoped);
        Assert.Equal(1, _audio.Plays);

        // Carried with the head.
        var before = _trunk.Transform.Position;
        foreach (var jaw in _jaws)
        {
            jaw.Position += new Vector3(0f, 1f, 0f);
        }

        RunFrames(5);
        // The jaws rose by 1; a tenth either way is allowed because the log is a simulated body
        // and not a kinematic one.
        Assert.InRange(_trunk.Transform.Position.Y - before.Y, 0.9f, 1.1f);
    }

    [Fact]
    public void OpeningDropsTheLog_AndGrippingItAgainCountsNothing()
    {
        Grip(both: true);
        PressSaw();
        RunFrames(5);
        Assert.Equal(1, _tasks.CurrentTreesChoped);
        var body = Body!;

        // One jaw lets go.
        _jaws[1].Position = new Vector3(6f, 1.3f, 0f);
        RunFrames(3);
        Assert.True(body.UseGravity, "captured " + _head.hands![0].treeCaptured + _head.hands[1].treeCaptured + " jaw1 " + _jaws[1].Position + " trunk " + _trunk.Transform.Position + " sleeping " + body.IsSleeping);
        Assert.Equal(1f, body.AngularDrag);
        Assert.Same(_container.Transform, _trunk.Transform.Parent);
        Assert.False(_saw.Interactable);
        Assert.Null(_head.treeRigidbody);

        // Back round it before it has fallen far: lifted again, not counted again.
        body.UseGravity = false;
        body.Velocity = Vector3.Zero;
        // The trunk's origin is its foot, so the grip point lies 1.3 above it, the same height as
        // on the standing tree.
        Grip(both: true, at: _trunk.Transform.Position + new Vector3(0f, 1.3f, 0f));
        Assert.Equal(1, _tasks.CurrentTreesChoped);
        Assert.False(body.UseGravity);
        Assert.Equal(7f, body.AngularDrag);
        Assert.Same(_jaws[0], _trunk.Transform.Parent);
    }

    [Fact]
    public void WithoutJaws_EachChangeLogsTheError_AndDoesNothing()
    {
        // An empty array, not null, stands for a head without jaws; the state change is then
        // called directly, as no trigger could raise it.
        _head.hands = [];
        _head.ChangeTreeState();
        Assert.Contains(Log.Recent, e => e.Message.Contains("No harvester hands was determined", StringComparison.Ordinal));
        Assert.Equal(0, _tasks.CurrentTreesChoped);
    }

    protected override void TearDown()
    {
        GameManager.instance = null;
        AudioManager.ResetClassState();
        AudioMixer.Reset();
    }

    /// <summary>The saw's click, as its key raises it; the level scenario presses the real key.</summary>
    private void PressSaw()
    {
        // Checked here because invoking the event goes straight to its listeners without a pointer
        // touching the button.
        Assert.True(_saw.Interactable, "the saw is lit");
        _saw.OnClick.Invoke();
        RunFrames(1);
    }

    private void Grip(bool both, Vector3? at = null)
    {
        var p = at ?? new Vector3(0f, 1.3f, 0f);
        // A jaw of radius 0.2 meets a trunk of radius 0.33 when their centres are closer than
        // 0.53. At 0.25 it overlaps; at 3 the open jaw is clear.
        _jaws[0].Position = p + new Vector3(-0.25f, 0f, 0f);
        _jaws[1].Position = both ? p + new Vector3(0.25f, 0f, 0f) : p + new Vector3(3f, 0f, 0f);
        // Contacts are reported by the physics step, so frames must pass before the head's state
        // can be read.
        RunFrames(3);
    }
}
