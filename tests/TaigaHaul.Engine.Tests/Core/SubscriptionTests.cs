/*
 * Tests that event subscriptions made through a behaviour are released by themselves. Listener
 * subscribes to Count once in Awake until it is destroyed, and to Ping on every enable until it is
 * disabled. The test raises both static events after each change of state and compares the two
 * totals.
 */
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Tests.Core;

public sealed class SubscriptionTests : SceneTest
{
    private static event Action? Ping;

    private static event Action<int>? Count;

    private sealed class Listener : Behaviour
    {
        public int Pings;
        public int Counted;
        public bool ReadInOnDisable;

        protected internal override void Awake() => Subscribe<Action<int>>(h => Count += h, h => Count -= h, n => Counted += n, SubscriptionLifetime.UntilDestroyed);

        /// <summary>
        /// Runs again on each enable, so the earlier handler must be gone by then or every ping
        /// would count twice.
        /// </summary>
        protected internal override void OnEnable() => Subscribe<Action>(h => Ping += h, h => Ping -= h, () => Pings++);

        // Its own teardown still sees what it subscribed: releases come after OnDisable.
        protected internal override void OnDisable() => ReadInOnDisable = Ping is not null;
    }

    [Fact]
    public void Subscriptions_EndWithDisable_OrWithDestroy_AndReEnablingDoesNotDoubleThem()
    {
        var o = new SceneObject("listener");
        var l = o.AddComponent<Listener>();
        RunFrames(1);
        Ping?.Invoke();
        Count?.Invoke(2);
        Assert.Equal((1, 2), (l.Pings, l.Counted));

        l.Enabled = false;
        Ping?.Invoke();
        Count?.Invoke(3);
        // Count still arrives while disabled, 2 + 3 = 5, but Ping does not.
        Assert.Equal((1, 5), (l.Pings, l.Counted));
        Assert.True(l.ReadInOnDisable);

        l.Enabled = true;
        o.SetActive(false);
        o.SetActive(true);
        Ping?.Invoke();
        // After being enabled twice more, one ping must add exactly one.
        Assert.Equal(2, l.Pings);

        SceneObject.Destroy(o);
        RunFrames(1);
        Ping?.Invoke();
        Count?.Invoke(4);
        Assert.Equal((2, 5), (l.Pings, l.Counted));
        // An event field is null again only when its last handler has been removed, so this
        // catches any handler left behind.
        Assert.Null(Ping);
        Assert.Null(Count);
    }
}
