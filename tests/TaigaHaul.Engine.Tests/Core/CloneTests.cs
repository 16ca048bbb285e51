/*
 * Tests what SceneObject.Clone copies, what it repoints and which lifecycle calls the copy
 * receives. The nested behaviours hold references in plain fields, arrays and lists, plus state
 * written by Awake, so that a shallow copy or a copied runtime value shows up in the asserts.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;

namespace TaigaHaul.Engine.Tests.Core;

public sealed class CloneTests() : SceneTest(hostOnly: true)
{
    private sealed class Wheel : Behaviour
    {
        public float Radius = 0.4f;
    }

    private sealed class Car : Behaviour
    {
        public Wheel? FrontWheel;
        public Wheel[] Wheels = [];
        public List<Transform> Marks = [];
        public SceneObject? Outside;
        public string Model = "UAZ";
        public int Awakes { get; private set; }
        private int _runtimeOnly;

        public int RuntimeOnly => _runtimeOnly;

        protected internal override void Awake()
        {
            // Counts wake-ups per instance. A copy that inherited the count of a woken source
            // would read 2 after its own Awake.
            Awakes++;
            _runtimeOnly = 42;
        }
    }

    [Fact]
    public void Clone_CopiesSettings_AndRepointsReferencesIntoTheCopy()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("car");
        var car = root.AddComponent<Car>();
        var wheelObj = new SceneObject("wheel", root.Transform);
        wheelObj.Transform.LocalPosition = new Vector3(1, 0, 2);
        var wheel = wheelObj.AddComponent<Wheel>();
        wheel.Radius = 0.55f;
        car.FrontWheel = wheel;
        car.Wheels = [wheel];
        // The same wheel is reachable through a field, an array and a list, as a component and as
        // a transform, so each route must be repointed separately.
        car.Marks = [wheelObj.Transform];
        car.Outside = outside;
        car.Model = "KRAZ";
        root.Tag = "Player";
        root.Layer = 9;

        var copy = SceneObject.Clone(root, new Vector3(10, 0, 0), Quaternion.Identity);
        var copyCar = copy.GetComponent<Car>()!;
        var copyWheel = copy.Transform.Find("wheel")!.SceneObject.GetComponent<Wheel>()!;

        Assert.NotSame(car, copyCar);
        Assert.Same(copyWheel, copyCar.FrontWheel);
        Assert.Same(copyWheel, copyCar.Wheels[0]);
        // The array itself must be new too, or changing the copy's wheels would change the
        // source's.
        Assert.NotSame(car.Wheels, copyCar.Wheels);
        Assert.Same(copyWheel.Transform, copyCar.Marks[0]);
        // This object lies outside the cloned tree, so the reference is kept as it is.
        Assert.Same(outside, copyCar.Outside);
        Assert.Equal("KRAZ", copyCar.Model);
        Assert.Equal(0.55f, copyWheel.Radius);
        Assert.Equal(("Player", 9), (copy.Tag, copy.Layer));
        // The child keeps its local offset (1, 0, 2) under a root placed at (10, 0, 0), giving
        // (11, 0, 2).
        Assert.Equal(new Vector3(11, 0, 2), copyWheel.Transform.Position);
        Assert.Equal(1, copyCar.Awakes);
        Assert.Equal(42, copyCar.RuntimeOnly);
        // Repointing must touch only the copy; the source still refers to its own wheel.
        Assert.Same(wheel, car.FrontWheel);
    }

    [Fact]
    public void Clone_KeepsInactiveChildrenInactive_AndWakesTheRestOnce()
    {
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden", root.Transform);
        hidden.AddComponent<Car>();
        // The component is added before the object is hidden, so the source may have woken
        // already; the copy's count must still be 0.
        hidden.SetActive(false);
        root.AddComponent<Car>();

        var copy = SceneObject.Clone(root);
        Assert.Equal(1, copy.GetComponent<Car>()!.Awakes);
        var copyHidden = copy.Transform.Find("hidden")!.SceneObject;
        Assert.False(copyHidden.ActiveSelf);
        Assert.Equal(0, copyHidden.GetComponent<Car>()!.Awakes);
    }
}
