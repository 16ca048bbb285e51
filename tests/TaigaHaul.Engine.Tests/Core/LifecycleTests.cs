/*
 * Pins down the order in which the engine calls behaviours, when objects wake, start and die, and
 * which objects the lookups see. Recorder behaviours append their Id and the callback's name to
 * one static list, and the tests compare that list with the exact expected sequence. Tests clear
 * the list between phases, so each assert covers only the calls made since the last clear. Steps
 * of 0.001 s are too short for a FixedUpdate, which keeps it out of most expected lists.
 */
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Tests.Core;

public sealed class LifecycleTests : SceneTest
{
    /// <summary>
    /// Shared by all recorders, whichever object they sit on, so their calls land in one overall
    /// order. Being static, it outlives a test, and parallel tests would mix their entries.
    /// </summary>
    private static readonly List<string> s_calls = [];

    private class Recorder : Behaviour
    {
        /// <summary>
        /// Set it in the initializer before AddComponent: Awake can run inside that call and would
        /// otherwise record "?".
        /// </summary>
        public string Id = "?";

        protected internal override void Awake() => s_calls.Add(Id + ".Awake");

        protected internal override void OnEnable() => s_calls.Add(Id + ".OnEnable");

        protected internal override void Start() => s_calls.Add(Id + ".Start");

        protected internal override void FixedUpdate() => s_calls.Add(Id + ".FixedUpdate");

        protected internal override void Update() => s_calls.Add(Id + ".Update");

        protected internal override void LateUpdate() => s_calls.Add(Id + ".LateUpdate");

        protected internal override void OnDisable() => s_calls.Add(Id + ".OnDisable");

        protected internal override void OnDestroy() => s_calls.Add(Id + ".OnDestroy");

        protected internal override void OnApplicationQuit() => s_calls.Add(Id + ".Quit");
    }

    private sealed class Spawner : Recorder
    {
        public bool Done;

        protected internal override void Update()
        {
            // Records P.Update before spawning, so the new object's Awake and OnEnable appear
            // after it in the list.
            base.Update();
            if (!Done)
            {
                // Limits the spawner to one object; without this, each frame would add another and
                // the second frame's list would not match.
                Done = true;
                new SceneObject("spawned").AddComponent(new Recorder { Id = "S" });
            }
        }
    }

    private sealed class DisablesOther : Behaviour
    {
        public Behaviour? Other;

        protected internal override void Update() => Other!.Enabled = false;
    }

    /// <summary>
    /// xunit creates a new instance for each test, so each one starts with an empty list.
    /// </summary>
    public LifecycleTests()
        : base(hostOnly: true) => s_calls.Clear();

    private static SceneObject Make(string id, SceneObject? parent = null)
    {
        var o = new SceneObject(id, parent?.Transform);
        o.AddComponent(new Recorder { Id = id });
        return o;
    }

    [Fact]
    public void LoadedScene_AwakesAndEnablesEveryObjectInCreationOrder_BeforeAnyStart()
    {
        SceneManager.Register("lifecycle-load", 2001, _ =>
        {
            Make("A");
            var b = Make("B");
            Make("C", b);
            // This entry comes first in the expected list, which proves that waking waits until
            // the whole scene is built.
            s_calls.Add("built");
        });
        Host.LoadSceneNow("lifecycle-load");
        Assert.Equal(["built", "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "C.Awake", "C.OnEnable"], s_calls);

        s_calls.Clear();
        // 0.02 s is long enough for exactly one FixedUpdate, which runs after all Starts and
        // before any Update.
        Host.Step(0.02);
        Assert.Equal(
            ["A.Start", "B.Start", "C.Start", "A.FixedUpdate", "B.FixedUpdate", "C.FixedUpdate", "A.Update", "B.Update", "C.Update", "A.LateUpdate", "B.LateUpdate", "C.LateUpdate"],
            s_calls);
    }

    [Fact]
    public void ObjectCreatedDuringUpdate_WakesAtOnce_StartsNextFrame_BeforeItsFirstUpdate()
    {
        new SceneObject("spawner").AddComponent(new Spawner { Id = "P" });
        Host.Step(0.001);
        Assert.Equal(["P.Awake", "P.OnEnable", "P.Start", "P.Update", "S.Awake", "S.OnEnable", "P.LateUpdate"], s_calls);

        s_calls.Clear();
        Host.Step(0.001);
        // S.Start comes before every Update of the frame, even that of P, which was created
        // earlier.
        Assert.Equal(["S.Start", "P.Update", "S.Update", "P.LateUpdate", "S.LateUpdate"], s_calls);
    }

    [Fact]
    public void InactiveParent_DefersAwake_UntilActivated_ThenEnablesWholeSubtree()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        Make("child", parent);
        // The child's own flag is on, but its inactive parent holds back even Awake.
        Assert.Empty(s_calls);
        Assert.False(parent.Transform.GetChild(0).SceneObject.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["child.Awake", "child.OnEnable"], s_calls);

        s_calls.Clear();
        parent.SetActive(false);
        parent.SetActive(true);
        // Awake is missing here because it runs once in an object's life, while OnEnable and
        // OnDisable follow each switch.
        Assert.Equal(["child.OnDisable", "child.OnEnable"], s_calls);
    }

    [Fact]
    public void DisabledBehaviour_GetsAwakeButNoOnEnableOrStart_UntilEnabled()
    {
        var o = new SceneObject("o");
        // Disabled before being added, as enabling happens during AddComponent and would record
        // OnEnable.
        var r = new Recorder { Id = "R", Enabled = false };
        o.AddComponent(r);
        RunFrames(2);
        Assert.Equal(["R.Awake"], s_calls);

        r.Enabled = true;
        Host.Step(0.001);
        // The list was not cleared, so R.Awake is left from the first phase and its single entry
        // shows that enabling does not repeat it.
        Assert.Equal(["R.Awake", "R.OnEnable", "R.Start", "R.Update", "R.LateUpdate"], s_calls);
    }

    [Fact]
    public void DisablingMidFrame_SkipsTheRestOfThatFrame_AndOnDisableRunsAtOnce()
    {
        var victim = Make("V");
        var killer = new SceneObject("k").AddComponent<DisablesOther>();
        killer.Other = victim.GetComponent<Recorder>();

        // The killer was created after the victim, so the victim updates first on frame 1.
        Host.Step(0.001);
        // V.Update has already run when the killer acts, so the visible effects are an immediate
        // OnDisable and no LateUpdate.
        Assert.Equal(["V.Awake", "V.OnEnable", "V.Start", "V.Update", "V.OnDisable"], s_calls);

        s_calls.Clear();
        Host.Step(0.001);
        // The killer sets Enabled to false again, and setting the same value must not cause a
        // second OnDisable.
        Assert.Empty(s_calls);
    }

    [Fact]
    public void Destroy_IsDeferredToEndOfFrame_DisablesBeforeDestroy_AndChildrenGoToo()
    {
        var parent = Make("P");
        Make("C", parent);
        Host.Step(0.001);
        s_calls.Clear();

        SceneObject.Destroy(parent);
        Assert.False(parent.IsDestroyed);
        Host.Step(0.001);
        // The doomed objects still finish their frame. OnDisable then goes from parent to child,
        // but OnDestroy from child to parent, so a child can still reach its parent while being
        // destroyed.
        Assert.Equal(["P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate", "P.OnDisable", "C.OnDisable", "C.OnDestroy", "P.OnDestroy"], s_calls);
        Assert.True(parent.IsDestroyed);
        Assert.Null(SceneObject.Find("C"));
    }

    [Fact]
    public void DelayedDestroy_WaitsForGameTime()
    {
        var o = Make("D");
        SceneObject.Destroy(o, 0.5f);
        RunSeconds(0.4);
        Assert.False(o.IsDestroyed);
        // Brings the total to about 0.6 s, past the 0.5 s delay; the first check at 0.4 s falls
        // before it.
        RunSeconds(0.2);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Shutdown_CallsOnApplicationQuit_OnLiveComponents()
    {
        Make("Q");
        Host.Step();
        Host.Shutdown();
        Assert.Contains("Q.Quit", s_calls);
    }

    [Fact]
    public void FindByTypeNameAndTag_SeeOnlyActiveObjects_UnlessAsked()
    {
        var a = Make("alpha");
        a.Tag = "Player";
        var b = Make("beta");
        b.SetActive(false);
        Assert.Same(a, SceneObject.Find("alpha"));
        Assert.Null(SceneObject.Find("beta"));
        Assert.Same(a, SceneObject.FindWithTag("Player"));
        Assert.Single(SceneObject.FindObjectsOfType<Recorder>());
        Assert.Equal(2, SceneObject.FindObjectsOfType<Recorder>(includeInactive: true).Length);
    }

    [Fact]
    public void ComponentLookups_FindSelfChildrenParentsAndInterfaces()
    {
        var root = new SceneObject("root");
        var mid = new SceneObject("mid", root.Transform);
        var leaf = Make("leaf", mid);
        var hidden = Make("hidden", mid);
        hidden.SetActive(false);

        Assert.NotNull(root.GetComponentInChildren<Recorder>());
        Assert.Single(root.GetComponentsInChildren<Recorder>());
        Assert.Equal(2, root.GetComponentsInChildren<Recorder>(includeInactive: true).Length);
        // The upward search starts at the object itself, so the leaf finds its own component.
        Assert.Same(leaf.GetComponent<Recorder>(), leaf.GetComponentInParent<Recorder>());
        // Neither mid nor root holds a Recorder, and the ones below mid must not be found.
        Assert.Null(mid.GetComponentInParent<Recorder>());
        // A lookup by base type matches a derived component.
        Assert.NotNull(leaf.GetComponent<Behaviour>());
        Assert.Same(mid.Transform, root.Transform.Find("mid"));
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
    }
}
