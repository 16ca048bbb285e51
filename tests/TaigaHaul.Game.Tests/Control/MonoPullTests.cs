/*
 * Checks the object pool: how Init reads it from the scene tree, how Pop and Return move nodes
 * between free and in use, and how it grows by cloning. Each child of the pool object is a kind,
 * the first child of a kind is its template (aux), and the others are the nodes handed out (hash).
 * Init has to run before Pop, and it also makes the pool the static Instance. Tests of refused
 * calls compare a Snapshot from before and after, and expect an error in the log.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Game.Tests.Control;

public sealed class MonoPullTests : SceneTest
{
    /// <summary>
    /// Instance is static and outlives a single test. xUnit builds the class anew for each test, so
    /// clearing it here gives every test the same start.
    /// </summary>
    public MonoPullTests() => MonoPull.Instance = null;

    [Fact]
    public void Init_ReadsKindsTemplatesAndFreeObjects_InChildOrder()
    {
        var pull = PoolFixture.Build(popups: 2, pedestrians: 3);
        pull.Init();

        Assert.Same(pull, MonoPull.Instance);
        Assert.Equal(["Popup", "Pedestrian"], pull.hash.Keys);
        Assert.Equal("PopupText", pull.aux["Popup"].Name);
        Assert.Same(pull.Transform.GetChild(0).GetChild(0).SceneObject, pull.aux["Popup"]);
        Assert.Equal(2, pull.hash["Popup"].Count);
        Assert.Equal(3, pull.hash["Pedestrian"].Count);
        Assert.All(pull.hash.Values.SelectMany(n => n), n => Assert.False(n.active));
        // The template must not be among the nodes, or Pop could hand it out and later clones
        // would copy an object in use.
        Assert.DoesNotContain(pull.hash["Popup"], n => n.obj == pull.aux["Popup"]);
    }

    [Fact]
    public void ThirdPopupInsideOneLifetime_ClonesTemplate_AndPoolKeepsThree()
    {
        var pull = PoolFixture.Build(popups: 2);
        pull.Init();
        var player = new SceneObject("UAZ").Transform;
        var template = pull.aux["Popup"];

        var first = PoolFixture.Popup(pull, player, "Damaged");
        // Ten frames are about 0.17 s, far less than a popup's lifetime, so the first two are
        // still out when the third is asked for and Pop has to clone.
        RunFrames(10);
        var second = PoolFixture.Popup(pull, player, "Damaged");
        RunFrames(10);
        var third = PoolFixture.Popup(pull, player, "-30 sec");

        var nodes = PoolFixture.Nodes(pull, "Popup");
        Assert.Equal(3, nodes.Count);
        Assert.Equal(3, new[] { first, second, third }.Distinct().Count());
        Assert.Same(third.SceneObject, nodes[2].obj);
        Assert.Same(template.Transform.Parent, third.Transform.Parent);
        Assert.All(nodes, n => Assert.True(n.active && n.obj.ActiveSelf));
        Assert.False(template.ActiveSelf);

        // All hand themselves back, and later bursts of three reuse them.
        RunUntil(() => nodes.All(n => !n.active), 3.4);
        Assert.All(nodes, n => Assert.False(n.obj.ActiveSelf));
        for (int burst = 0; burst < 2; burst++)
        {
            for (int i = 0; i < 3; i++)
            {
                PoolFixture.Popup(pull, player, "Damaged");
            }

            RunUntil(() => nodes.All(n => !n.active), 3.4);
        }

        Assert.Equal(3, pull.hash["Popup"].Count);
        // Template plus three nodes make four children. The two bursts asked for six more popups
        // and added none.
        Assert.Equal(4, pull.Transform.GetChild(0).ChildCount);
        Assert.False(Log.Contains("MonoPull", LogLevel.Error));
    }

    [Fact]
    public void Pop_HandsOutFirstFreeInListOrder_AndSwitchesItOn()
    {
        var pull = PoolFixture.Build(pedestrians: 3);
        pull.Init();
        var nodes = PoolFixture.Nodes(pull, "Pedestrian");

        var a = pull.Pop("Pedestrian");
        var b = pull.Pop("Pedestrian");
        // Frees the first node while the second is still out. Pop searches from the front of the
        // list each time, so the next call gives the first object again, not the third.
        pull.Return(a);
        var c = pull.Pop("Pedestrian");

        Assert.Same(nodes[0].obj, a);
        Assert.Same(nodes[1].obj, b);
        Assert.Same(a, c);
        Assert.True(c!.ActiveSelf);
        Assert.Equal(3, nodes.Count);
    }

    [Fact]
    public void ReturnWithoutKind_FindsKindBySearch_AndFreesObject()
    {
        var pull = PoolFixture.Build(popups: 1, pedestrians: 2);
        pull.Init();
        var ped = pull.Pop("Pedestrian")!;
        var popup = pull.Pop("Popup")!;

        // No kind is given, so Return has to search. Popup is the first kind in the pool, so the
        // search must go past it to find the pedestrian, and must leave the popup in use.
        pull.Return(ped);

        var pedNode = pull.hash["Pedestrian"].Single(n => n.obj == ped);
        Assert.False(pedNode.active);
        Assert.False(ped.ActiveSelf);
        Assert.True(pull.hash["Popup"].Single(n => n.obj == popup).active);
        Assert.DoesNotContain(Log.Recent, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void PopOfMissingKind_IsLoggedError_AndPoolUnchanged()
    {
        var pull = PoolFixture.Build();
        pull.Init();
        var before = Snapshot(pull);

        var got = pull.Pop("Moose");

        Assert.Null(got);
        Assert.True(Log.Contains("Moose", LogLevel.Error));
        Assert.Equal(before, Snapshot(pull));
        // Extend answers an unknown kind with null as well, so a caller has to check the result.
        Assert.Null(pull.Extend("Moose"));
    }

    public static TheoryData<string> UnknownReturns => new() { "stranger", "template", "wrong kind", "null" };

    [Theory]
    [MemberData(nameof(UnknownReturns))]
    public void ReturnOfObjectThePoolDoesNotHold_IsLoggedError_AndPoolUnchanged(string what)
    {
        var pull = PoolFixture.Build();
        pull.Init();
        var ped = pull.Pop("Pedestrian")!;
        var popup = pull.Pop("Popup")!;
        // Taken while one object of each kind is out, so a node freed by mistake would turn from +
        // to - and show up in the comparison.
        var before = Snapshot(pull);
        // Emptied so that the error found below can only come from the calls to Return.
        Log.Clear();

        switch (what)
        {
            case "stranger":
                var stranger = new SceneObject("Stranger");
                pull.Return(stranger);
                pull.Return(stranger, "Popup");
                Assert.True(stranger.ActiveSelf);
                break;
            case "template":
                pull.Return(pull.aux["Popup"]);
                break;
            case "wrong kind":
                // Both forms of a wrong kind are tried: one that exists but does not hold the
                // object, and one the pool does not know.
                pull.Return(ped, "Popup");
                pull.Return(popup, "Moose");
                break;
            default:
                pull.Return(null);
                break;
        }

        Assert.Contains(Log.Recent, e => e.Level == LogLevel.Error && e.Message.Contains("MonoPull", StringComparison.Ordinal));
        Assert.Equal(before, Snapshot(pull));
        Assert.True(ped.ActiveSelf && popup.ActiveSelf);
    }

    [Fact]
    public void DuplicateKind_StopsInit_AndLeavesPoolAndInstanceAsTheyWere()
    {
        var earlier = PoolFixture.Build();
        earlier.Init();
        var pull = PoolFixture.Build(popups: 1);
        pull.Init();
        // Leaves a node in use, so a rebuild by the refused Init would be seen: it would mark the
        // node free again.
        pull.Pop("Popup");
        var before = Snapshot(pull);
        var dup = new SceneObject("Popup", pull.Transform);
        new SceneObject("OtherTemplate", dup.Transform);
        // Makes the other pool the Instance again, which shows that a refused Init does not claim
        // it.
        earlier.Init();

        pull.Init();

        Assert.True(Log.Contains("two kinds are named 'Popup'", LogLevel.Error));
        Assert.Same(earlier, MonoPull.Instance);
        Assert.Equal(before, Snapshot(pull));
    }

    [Fact]
    public void KindWithoutTemplate_StopsInit()
    {
        var pull = PoolFixture.Build();
        // The empty kind comes after two good ones. The hash can only end up empty if Init keeps
        // nothing of the kinds it read before the faulty one.
        new SceneObject("Empty", pull.Transform);

        pull.Init();

        Assert.True(Log.Contains("'Empty' has no template", LogLevel.Error));
        Assert.Null(MonoPull.Instance);
        Assert.Empty(pull.hash);
    }

    [Fact]
    public void InitAgain_RebuildsFromChildren_WithClonesAndEverythingFree()
    {
        var pull = PoolFixture.Build(popups: 1);
        pull.Init();
        pull.Pop("Popup");
        // The pool has one popup node, so this second Pop adds a clone. As a child of the kind
        // object, the clone is read like any other node by the next Init, which gives two.
        pull.Pop("Popup");

        pull.Init();

        Assert.Equal(2, pull.hash["Popup"].Count);
        Assert.All(pull.hash["Popup"], n => Assert.False(n.active));
    }

    [Fact]
    public void ExtendedClone_KeepsTemplatePose_UnderTheKindObject()
    {
        var pull = PoolFixture.Build(popups: 0);
        // Moves the pool away from the origin so that local and world positions differ: the
        // template stands at (5, 2, 1) in the world, and a clone that mixed up the two would miss
        // it.
        pull.Transform.Position = new(5f, 0f, 0f);
        var template = pull.Transform.GetChild(0).GetChild(0);
        template.LocalPosition = new(0f, 2f, 1f);
        template.LocalEulerAngles = new(0f, 90f, 0f);
        pull.Init();

        var node = pull.Extend("Popup")!;

        Assert.False(node.active);
        Assert.False(node.obj.ActiveSelf);
        Assert.Same(template.Parent, node.obj.Transform.Parent);
        Assert.Equal(template.Position, node.obj.Transform.Position);
        Assert.True(MathUtil.Angle(template.Rotation, node.obj.Transform.Rotation) < 0.01f);
        Assert.NotNull(node.obj.GetComponent<InGamePopup>()?.text);
        // The reference to the text must point into the clone. If it still led to the template,
        // the popup would write its message on an object that stays switched off.
        Assert.Same(node.obj, node.obj.GetComponent<InGamePopup>()!.text!.SceneObject);
    }

    /// <summary>
    /// Writes the pool as text such as "Popup=PopupText:11+,12-", with one entry per kind: template
    /// name, then each node's hash code and + for in use or - for free. Equal strings mean the same
    /// nodes in the same order and state. ActiveSelf is not covered, so tests that care about it
    /// check it separately.
    /// </summary>
    private static string Snapshot(MonoPull pull) => string.Join(
        ";",
        pull.hash.Select(k => k.Key + "=" + pull.aux[k.Key].Name + ":" + string.Join(",", k.Value.Select(n => n.obj.GetHashCode() + (n.active ? "+" : "-")))));
}
