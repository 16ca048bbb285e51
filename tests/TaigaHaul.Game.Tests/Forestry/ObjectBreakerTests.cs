/*
 * Moves a bumper volume into standing trees and checks that a touched tree gets a body, falls, and
 * later lies as scenery without collision. Contacts come from the physics step, so every move is
 * followed by frames. The bumper and the trees' own breakers share one winch button, whose clicks
 * are counted, and the audio counter shows how often the breaking sound started. Place builds a
 * tree without its trunk and Trunk adds it, so a test can choose whether the trunk comes at once
 * or later.
 */
using System.Numerics;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Forestry;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Tests.Forestry;

/// <summary>
/// Knocking trees down through the real trigger path, on the map's layers: a bumper volume on a kinematic body is
/// moved into standing trunks (set up as the tree set-up leaves them, each tree with its own breaker along the
/// upper trunk), over a ground the standing trunks do not meet.
/// </summary>
public sealed class ObjectBreakerTests : SceneTest
{
    private readonly CountingAudio _audio = new();
    private readonly Transform _bumper;
    /// <summary>
    /// Goes up with each click on the shared winch button, so it equals the number of trees knocked
    /// down in these tests.
    /// </summary>
    private int _winchReleases;

    public ObjectBreakerTests()
        : base(0.02)
    {
        AudioMixer.Reset();
        AudioMixer.Backend = _audio;
        // Run before any object is created, since everything below is placed on these layers.
        WorldLayers.Setup();
        var ground = new SceneObject("Terrain") { Layer = WorldLayers.Terrain };
        // The box is 1 thick and centred at -0.5, so the ground's surface lies at height 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(80f, 1f, 80f) });

        var holder = new SceneObject("GameManager");
        holder.SetActive(false);
        var gm = holder.AddComponent<GameManager>();
        // Set by hand because the holder stays inactive; the breaking sound is on an object of its
        // own, which is active and can play.
        GameManager.instance = gm;
        gm.treeBreak = new SceneObject("TreeBreakSound").AddComponent<AudioSource>();
        gm.treeBreak.Clip = new AudioClip("treebreak", new float[800], 8000);

        var close = new SceneObject("WinchStopButton").AddComponent<Button>();
        close.OnClick.AddListener(() => _winchReleases++);

        var bumper = new SceneObject("Breaker") { Tag = WorldTags.Breaker, Layer = WorldLayers.Vehicle };
        bumper.Transform.Position = new Vector3(-6f, 1.2f, 0f);
        bumper.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        // Half the width is 0.45, so at x = -6 the bumper is far from a trunk at 0, and at x =
        // -0.5 it reaches to -0.05, inside the trunk's radius of 0.33.
        bumper.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.9f, 1.5f, 2.5f) });
        bumper.AddComponent<ObjectBreaker>().winchButtonClose = close;
        _bumper = bumper.Transform;
        Close = close;
    }

    /// <summary>
    /// Must be set before Place is called, which hands it to each tree's breaker.
    /// </summary>
    private Button Close { get; }

    [Fact]
    public void ABumperOnAStandingTrunk_FellsTheWholeTreeOnce_ThenLeavesItLyingWithoutCollision()
    {
        var (tree, trunk) = Tree(Vector3.Zero);
        RunFrames(5);
        // A standing trunk has no body; this absence marks a tree that can still be knocked down.
        Assert.Null(trunk.GetComponent<Rigidbody>());
        Assert.Equal(0, _winchReleases);

        _bumper.Position = new Vector3(-0.5f, 1.2f, 0f);
        RunFrames(2);
        var body = trunk.GetComponent<Rigidbody>();
        Assert.NotNull(body);
        Assert.Equal(2000f, body.Mass);
        Assert.False(body.IsKinematic);
        // The trunk leaves the trees' layer, on which it does not meet the ground, so that it can
        // land.
        Assert.Equal(WorldLayers.Default, trunk.Layer);
        Assert.Equal(1, _winchReleases);
        Assert.Equal(1, _audio.Plays);
        // Crown, mark and breaker now hang from the trunk, leaving it as the tree's one child, so
        // they all fall with it.
        Assert.Single(tree.Transform.Children);
        Assert.All(new[] { "Crown", "TreeMark", "TreeBreaker" }, n => Assert.Same(trunk.Transform, tree.Transform.FindDeep(n)!.Parent));

        // Out and back in: a tree with a body is not knocked down again.
        _bumper.Position = new Vector3(-6f, 1.2f, 0f);
        RunFrames(3);
        _bumper.Position = new Vector3(-0.5f, 1.2f, 0f);
        RunFrames(3);
        Assert.Same(body, trunk.GetComponent<Rigidbody>());
        Assert.Equal(1, _winchReleases);
        Assert.Equal(1, _audio.Plays);

        // Pushed over, it falls onto the ground (not through it) and after five seconds lies there as scenery.
        _bumper.Position = new Vector3(-6f, 1.2f, 0f);
        body.AngularVelocity = new Vector3(0f, 0f, -0.6f);
        // Eight frames, or 0.16 seconds, have passed since the bumper was moved in, so this ends
        // at no more than 4.96 seconds, just before the body goes. The next 0.4 seconds pass the
        // five-second mark.
        RunSeconds(4.8);
        Assert.NotNull(trunk.GetComponent<Rigidbody>());
        RunSeconds(0.4);
        Assert.Null(trunk.GetComponent<Rigidbody>());
        Assert.Null(trunk.GetComponent<Collider>());
        Assert.True(trunk.ActiveInHierarchy);
        // The trunk's forward axis is its length: 1 when upright, and below 0.5 when tilted by
        // more than 60 degrees.
        Assert.True(trunk.Transform.Forward.Y < 0.5f, "lying: its axis is " + trunk.Transform.Forward);
        Assert.InRange(trunk.Transform.Position.Y, -0.5f, 1.5f);
        var lying = trunk.Transform.Position;
        RunSeconds(1);
        // Without a body nothing moves it any more, so the position must stay exactly equal.
        Assert.Equal(lying, trunk.Transform.Position);
    }

    [Fact]
    public void AFelledLog_IsIgnored()
    {
        var log = new SceneObject("Cargo") { Tag = WorldTags.Tree };
        log.Transform.Position = new Vector3(0f, 1.2f, 0f);
        log.AddComponent(new CapsuleCollider { Direction = 2, Radius = 0.3f, Height = 6f });
        // It already has a body and the tree tag, like a sawn log. Gravity is off so that it stays
        // at the bumper's height until touched.
        var body = (Rigidbody)log.AddComponent(new Rigidbody { Mass = 50f, UseGravity = false });
        RunFrames(2);

        _bumper.Position = new Vector3(-0.5f, 1.2f, 0f);
        RunFrames(3);
        Assert.Same(body, log.GetComponent<Rigidbody>());
        // A mass of 50 instead of 2000 shows that the existing body was not set up again as a
        // falling tree.
        Assert.Equal(50f, body.Mass);
        Assert.Equal(0, _winchReleases);
        Assert.Equal(0, _audio.Plays);
    }

    [Fact]
    public void ATreeNeverKnocksItselfDown_ButOneFallingOnTheNextKnocksThatDown()
    {
        // The trunks come after the rest of the tree, as the level's set-up copies them in when it starts.
        var places = new[] { Place(Vector3.Zero), Place(new Vector3(5f, 0f, 0f)) };
        // The breakers are already in the scene when the trunks appear within them, so each
        // trunk's arrival is a new contact with its own tree's breaker.
        RunFrames(3);
        var first = Trunk(places[0]);
        var second = Trunk(places[1]);
        RunFrames(10);
        Assert.Null(first.GetComponent<Rigidbody>());
        Assert.Null(second.GetComponent<Rigidbody>());

        _bumper.Position = new Vector3(-0.5f, 1.2f, 0f);
        RunFrames(2);
        // Taken away so that the second tree, 5 units on, can be reached by nothing but the first
        // one falling.
        _bumper.Position = new Vector3(-6f, 1.2f, 0f);
        // Tips the 9-long trunk towards positive X; its breaker travels with it and reaches the
        // next tree, 5 away.
        first.GetComponent<Rigidbody>()!.AngularVelocity = new Vector3(0f, 0f, -0.8f);
        RunUntil(() => second.GetComponent<Rigidbody>() is not null, 4.0, "the falling tree knocks down the next one");
        Assert.Equal(2, _winchReleases);
    }

    protected override void TearDown()
    {
        GameManager.instance = null;
        AudioMixer.Reset();
    }

    /// <summary>A stand tree after the level's set-up: its trunk, crown, mark and breaker under the tree's place.</summary>
    private (SceneObject Tree, SceneObject Trunk) Tree(Vector3 at)
    {
        var tree = Place(at);
        return (tree, Trunk(tree));
    }

    private SceneObject Place(Vector3 at)
    {
        var tree = new SceneObject("Tree 0") { Layer = WorldLayers.Trees };
        tree.Transform.Position = at;
        new SceneObject("Crown", tree.Transform) { Layer = WorldLayers.Trees };
        var mark = new SceneObject("TreeMark", tree.Transform) { Layer = WorldLayers.Trees };
        mark.AddComponent(new CapsuleCollider { IsTrigger = true, Radius = 0.45f, Height = 2.6f, Center = new Vector3(0f, 1.6f, 0f) });
        var breaker = new SceneObject("TreeBreaker", tree.Transform) { Tag = WorldTags.Breaker };
        // Covers heights 2.25 to 8.75, above the bumper, whose top is at 1.95, so the bumper meets
        // the trunk and not this volume.
        breaker.AddComponent(new CapsuleCollider { IsTrigger = true, Radius = 0.5f, Height = 6.5f, Center = new Vector3(0f, 5.5f, 0f) });
        breaker.AddComponent<ObjectBreaker>().winchButtonClose = Close;
        return tree;
    }

    private static SceneObject Trunk(SceneObject tree)
    {
        // Copied from a template kept elsewhere, then placed and put under the tree, as the set-up does.
        var trunk = new SceneObject("TreeLog") { Tag = WorldTags.Tree, Layer = WorldLayers.Trees };
        // The collider is added far below the ground and moved into place before any frame runs.
        trunk.Transform.Position = new Vector3(0f, -30f, 0f);
        trunk.AddComponent(new CapsuleCollider { Direction = 2, Radius = 0.33f, Height = 9f, Center = new Vector3(0f, 0f, 4.5f) });
        trunk.Transform.SetPositionAndRotation(tree.Transform.Position, MathUtil.Euler(-90f, 0f, 0f));
        // Keeps the world pose, so the trunk stays upright at the tree's place after changing
        // parent.
        trunk.Transform.SetParent(tree.Transform, true);
        return trunk;
    }

    /// <summary>
    /// Being nested, this type is the one meant by CountingAudio inside this class, ahead of the
    /// type of that name in the namespace.
    /// </summary>
    private sealed class CountingAudio : IAudioBackend
    {
        private readonly NullAudioBackend _inner = new();

        public int Plays { get; private set; }

        public bool HasDevice => false;

        public int Play(AudioClip clip, bool loop, float volume, float pitch, float pan)
        {
            // Counts requests, not audible sounds, so a test can read it although there is no
            // device.
            Plays++;
            return _inner.Play(clip, loop, volume, pitch, pan);
        }

        public void Stop(int voice) => _inner.Stop(voice);

        public bool IsPlaying(int voice) => _inner.IsPlaying(voice);

        public float GetPosition(int voice) => _inner.GetPosition(voice);

        public void SetParameters(int voice, float volume, float pitch, float pan) => _inner.SetParameters(voice, volume, pitch, pan);

        public void Update() => _inner.Update();

        public void Shutdown() => _inner.Shutdown();
    }
}
