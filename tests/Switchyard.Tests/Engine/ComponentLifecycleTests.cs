/*
 * Checks when components receive their callbacks as scenes start, objects are switched, reparented
 * or destroyed, and frames run. Most tests attach a Probe, whose Log gathers entries such as
 * "p.created", and compare the whole sequence, so an extra, missing or misplaced callback fails.
 * Scene.Start, SetActive, Enabled, SetParent and Destroy deliver their callbacks at once, while
 * the started, frame and late callbacks wait for Kit.Frames. The remaining tests cover lookups by
 * type, name and path, the cached singleton instance and layer names.
 */
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public class ComponentLifecycleTests
{
    [Fact]
    public void CallbacksRunInLifecycleOrderAndCreationWaitsForSceneStart()
    {
        var scene = FrameLoop.ResetAll();
        var p = new SceneObject("o").AddComponent<Probe>();
        Kit.Frames(0);
        Assert.Empty(p.Log);

        scene.Start();
        // Starting the scene creates and enables the component, but its started callback waits for
        // the first frame.
        Assert.Equal(new[] { "p.created", "p.enabled" }, p.Log);

        Kit.Frames(2);
        Assert.Equal(new[] { "p.created", "p.enabled", "p.started", "p.frame", "p.late", "p.frame", "p.late" }, p.Log);

        p.Log.Clear();
        p.Enabled = false;
        Kit.Frames(1);
        p.Enabled = true;
        Kit.Frames(1);
        p.Object.Destroy();
        Kit.Frames(1);
        // The frame spent disabled leaves no frame or late entry, and enabling again does not
        // repeat the started callback. After destruction the last frame adds nothing.
        Assert.Equal(new[] { "p.disabled", "p.enabled", "p.frame", "p.late", "p.disabled", "p.destroyed" }, p.Log);
        Assert.True(p.IsDestroyed);
    }

    [Fact]
    public void ComponentsOnAnInactiveObjectAreCreatedOnFirstActivation()
    {
        var scene = FrameLoop.ResetAll();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent);
        var p = child.AddComponent<Probe>();
        // The child's own switch stays on; only its parent holds it inactive, which is why
        // ActiveSelf and ActiveInHierarchy differ below.
        parent.SetActive(false);
        scene.Start();
        Kit.Frames(2);
        Assert.Empty(p.Log);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "p.created", "p.enabled" }, p.Log);
        Kit.Frames(1);
        Assert.Equal(new[] { "p.created", "p.enabled", "p.started", "p.frame", "p.late" }, p.Log);

        parent.SetActive(false);
        parent.SetActive(true);
        // Skipping the five entries already checked leaves just the second switch, which neither
        // creates nor starts the component again.
        Assert.Equal(new[] { "p.disabled", "p.enabled" }, p.Log.Skip(5));
    }

    [Fact]
    public void AComponentAddedToARunningSceneIsCreatedAtOnceAndStartedBeforeItsFirstFrame()
    {
        var scene = FrameLoop.ResetAll();
        scene.Start();
        Kit.Frames(1);
        var p = new SceneObject("late").AddComponent<Probe>();
        // No frame has run since the component was added, so AddComponent itself must have made
        // both calls.
        Assert.Equal(new[] { "p.created", "p.enabled" }, p.Log);
        Kit.Frames(1);
        Assert.Equal(new[] { "p.created", "p.enabled", "p.started", "p.frame", "p.late" }, p.Log);
    }

    [Fact]
    public void ADisabledComponentIsCreatedButStartsOnlyOnceWhenFirstEnabled()
    {
        var scene = FrameLoop.ResetAll();
        var p = new SceneObject("o").AddComponent<Probe>();
        p.Enabled = false;
        scene.Start();
        Kit.Frames(3);
        // Being disabled holds back enabled and started, but not created, since the object itself
        // is active.
        Assert.Equal(new[] { "p.created" }, p.Log);
        p.Enabled = true;
        // Switching off and on again before a frame runs logs each change, yet the pending start
        // must still happen only once.
        p.Enabled = false;
        p.Enabled = true;
        Kit.Frames(2);
        Assert.Equal(new[] { "p.created", "p.enabled", "p.disabled", "p.enabled", "p.started", "p.frame", "p.late", "p.frame", "p.late" }, p.Log);
    }

    private sealed class HidesItself : Probe
    {
        /// <summary>
        /// The base call comes first so that "a.created" is logged before the object goes inactive.
        /// </summary>
        protected override void OnCreated() { base.OnCreated(); Object.SetActive(false); }
    }

    [Fact]
    public void AComponentThatHidesItsObjectWhenCreatedHoldsBackTheOthersOnIt()
    {
        var scene = FrameLoop.ResetAll();
        var o = new SceneObject("screen");
        var log = new List<string>();
        var a = o.AddComponent<HidesItself>(); a.Log = log; a.Label = "a";
        var b = o.AddComponent<Probe>(); b.Log = log; b.Label = "b";
        scene.Start();
        Kit.Frames(2);
        // The first component hides the object during its own creation, so it is never enabled
        // here, and the second is not even created.
        Assert.Equal(new[] { "a.created" }, log);
        o.SetActive(true);
        Kit.Frames(1);
        // Activation resumes where it stopped: the first component is only enabled, then the
        // second is created and enabled. In the frame, each phase runs for both components before
        // the next phase begins.
        Assert.Equal(new[] { "a.created", "a.enabled", "b.created", "b.enabled", "a.started", "b.started", "a.frame", "b.frame", "a.late", "b.late" }, log);
    }

    private sealed class Deactivator : Component
    {
        public SceneObject? Target;
        /// <summary>
        /// With no target this does nothing, so the first frame can run undisturbed before the test
        /// picks its victim.
        /// </summary>
        protected internal override void OnFrame() => Target?.SetActive(false);
    }

    [Fact]
    public void ComponentsRunInTheOrderTheyWentLiveAndSkipCallbacksOnceDeactivated()
    {
        var scene = FrameLoop.ResetAll();
        var shared = new List<string>();
        var a = new SceneObject("a").AddComponent<Probe>();
        // Its place between the two probes matters: it acts after a's frame callback and before
        // b's in the same frame.
        var killer = new SceneObject("k").AddComponent<Deactivator>();
        var b = new SceneObject("b").AddComponent<Probe>();
        // The shared log and the labels are set before the scene starts, so that no callback goes
        // to a probe's own list.
        a.Log = shared; a.Label = "a";
        b.Log = shared; b.Label = "b";
        scene.Start();
        Kit.Frames(1);
        shared.Clear();
        killer.Target = b.Object;
        Kit.Frames(2);
        // In the first of the two frames b is disabled before its turn and gets neither frame nor
        // late. Deactivating it again in the second logs nothing.
        Assert.Equal(new[] { "a.frame", "b.disabled", "a.late", "a.frame", "a.late" }, shared);
    }

    [Fact]
    public void DestroyingAnObjectDestroysItsChildrenAndDetachesThem()
    {
        var scene = FrameLoop.ResetAll();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        var grandChild = new SceneObject("grand", child);
        var log = new List<string>();
        var pc = child.AddComponent<Probe>(); pc.Log = log; pc.Label = "c";
        var pg = grandChild.AddComponent<Probe>(); pg.Log = log; pg.Label = "g";
        scene.Start();
        log.Clear();

        child.Destroy();
        // The deepest object goes first, and each is disabled and destroyed before its parent is
        // touched. No frame is needed for this.
        Assert.Equal(new[] { "g.disabled", "g.destroyed", "c.disabled", "c.destroyed" }, log);
        Assert.Equal(0, root.ChildCount);
        Assert.True(grandChild.IsDestroyed);
        // Even a search that includes inactive objects must not return a destroyed component.
        Assert.Null(scene.FindObjectOfType<Probe>(includeInactive: true));
        Assert.Null(scene.FindObject("grand"));
    }

    private sealed class Singleton : Component
    {
        public static Singleton? Instance => InstanceCache<Singleton>.Get();
    }

    [Fact]
    public void InstanceIsFoundOnFirstUseCachedAndFoundAgainAfterDestroyOrNewScene()
    {
        var scene = FrameLoop.ResetAll();
        Assert.Null(Singleton.Instance);

        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var first = hidden.AddComponent<Singleton>();
        scene.Start();
        // The lookup reaches inactive objects too, and the earlier null result must not have been
        // kept.
        Assert.Same(first, Singleton.Instance);

        var second = new SceneObject("second").AddComponent<Singleton>();
        // The second instance is on an active object, yet the cached one stays in use as long as
        // it has not been destroyed.
        Assert.Same(first, Singleton.Instance);

        first.Destroy();
        Assert.Same(second, Singleton.Instance);

        FrameLoop.ResetAll();
        Assert.Null(Singleton.Instance);
        var third = new SceneObject("third").AddComponent<Singleton>();
        // The new scene has not been started, so an instance can be found before its component is
        // created.
        Assert.Same(third, Singleton.Instance);
    }

    private interface IMarker { }
    private sealed class Marked : Component, IMarker { }
    private class BaseThing : Component { }
    private sealed class DerivedThing : BaseThing { }

    [Fact]
    public void LookupsByTypeHonourActivationBaseTypesAndInterfaces()
    {
        var scene = FrameLoop.ResetAll();
        var root = new SceneObject("root");
        var off = new SceneObject("off", root);
        var deep = new SceneObject("deep", off);
        var derived = deep.AddComponent<DerivedThing>();
        var marked = root.AddComponent<Marked>();
        off.SetActive(false);
        scene.Start();

        Assert.Null(root.GetComponentInChildren<BaseThing>());
        Assert.Same(derived, root.GetComponentInChildren<BaseThing>(includeInactive: true));
        Assert.Null(scene.FindObjectOfType<BaseThing>());
        Assert.Same(derived, scene.FindObjectOfType<BaseThing>(includeInactive: true));
        Assert.Same(marked, scene.FindObjectOfType<IMarker>());
        // The search upwards passes through the inactive parent and still reaches the component on
        // the root.
        Assert.Same(marked, deep.GetComponentInParent<Marked>());
        // A path given to Find starts below the object it is called on, whereas Path includes the
        // root's own name.
        Assert.Same(deep, root.Find("off/deep"));
        Assert.Same(deep, scene.FindObject("deep"));
        Assert.Equal("root/off/deep", deep.Path);

        var all = new List<BaseThing>();
        scene.FindObjectsOfType(all, includeInactive: true);
        Assert.Equal(new BaseThing[] { derived }, all);
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDeactivatesAndBack()
    {
        var scene = FrameLoop.ResetAll();
        var off = new SceneObject("off");
        off.SetActive(false);
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        scene.Start();
        p.Log.Clear();
        o.SetParent(off);
        Assert.False(o.ActiveInHierarchy);
        o.SetParent(null);
        Assert.True(o.ActiveInHierarchy);
        // The object's own switch was never touched, so leaving the inactive parent is enough to
        // enable the component again.
        Assert.Equal(new[] { "p.disabled", "p.enabled" }, p.Log);
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnAncestor()
    {
        FrameLoop.ResetAll();
        var a = new SceneObject("a");
        var b = new SceneObject("b", a);
        // The first object is already the parent of the second, so this would close a loop in the
        // hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void LayersAreLookedUpByName()
    {
        using var layers = new LayerScope((8, "Track"), (9, "Pickups"));
        Assert.Equal(8, Layers.NameToLayer("Track"));
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        Assert.Equal("Pickups", Layers.LayerToName(9));
        // An unknown name must add no bit: shifting by its -1 would set bit 31 in C#. The result
        // is 256 + 512 = 768.
        Assert.Equal((1 << 8) | (1 << 9), Layers.Mask("Track", "Pickups", "Nope"));
        Assert.Equal(0, Layers.NameToLayer("Default"));
    }
}
