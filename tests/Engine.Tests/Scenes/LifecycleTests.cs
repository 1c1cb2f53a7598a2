/*
 * Checks when behaviour hooks run, and in what order, as objects are created, switched on and off,
 * reparented and destroyed in a world that advances step by step. Recorder behaviours log entries
 * such as "a.Frame", and Drain hands over what was logged since the last drain, so an assertion
 * sees the effects of the calls just before it. Without a drain after setup, the Created and
 * Activated entries of the setup would land in the next comparison. To act in the middle of a
 * frame, a test gives a recorder an OnHook callback that picks its moment by hook name and frame
 * number.
 */
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public class LifecycleTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, theory rows included, so conditions on
    /// FrameCount can count from the case's own first step.
    /// </summary>
    private readonly TestWorld _t = new();
    private World World => _t.World;

    [Fact]
    public void HooksOfOneLifeRunInOrderAndAtTheirFrames()
    {
        var obj = World.CreateObject("a");
        obj.AddComponent<Recorder>();
        Assert.Equal(["a.Created", "a.Activated"], _t.Drain());

        _t.Step();
        Assert.Equal(["a.FirstFrame", "a.Frame", "a.AfterFrame"], _t.Drain());
        _t.Step();
        Assert.Equal(["a.Frame", "a.AfterFrame"], _t.Drain());

        // SetActive runs its hooks inside the call, so the step in between, taken while the object
        // is off, adds nothing to the log.
        obj.SetActive(false);
        _t.Step();
        obj.SetActive(true);
        Assert.Equal(["a.Deactivated", "a.Activated"], _t.Drain());

        _t.Step();
        Assert.Equal(["a.Frame", "a.AfterFrame"], _t.Drain());

        // Destroy only files a request. The object stays alive and still gets its Frame and
        // AfterFrame in the next step, which carries out the destruction after them.
        World.Destroy(obj);
        Assert.True(obj.IsAlive);
        Assert.Empty(_t.Drain());
        _t.Step();
        Assert.Equal(["a.Frame", "a.AfterFrame", "a.Deactivated", "a.Destroyed"], _t.Drain());
        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void ObjectsMadeWithoutAParentGoIntoALiveDefaultScene()
    {
        Assert.Null(World.Scenes.ActiveScene);

        var obj = World.CreateObject("a");

        var scene = World.Scenes.ActiveScene;
        Assert.NotNull(scene);
        Assert.Equal("Untitled", scene.Name);
        Assert.Same(scene, obj.Scene);
        Assert.Contains(scene, World.Scenes.Loaded);
        Assert.True(obj.IsActive);
        Assert.Same(scene, World.CreateObject("b").Scene);
    }

    [Fact]
    public void DisabledBehaviourIsCreatedWithItsObjectButActivatedOnlyWhenEnabled()
    {
        // Created needs an active object, Activated an enabled behaviour as well. While the object
        // is inactive neither runs, so the log is still empty after Enabled is cleared.
        var obj = _t.Inactive("a");
        var r = obj.AddComponent<Recorder>();
        r.Enabled = false;
        Assert.Empty(_t.Drain());

        obj.SetActive(true);
        Assert.Equal(["a.Created"], _t.Drain());
        // A step taken while the behaviour is disabled must not use up its FirstFrame, which is
        // due in the first step after enabling.
        _t.Step();
        Assert.Empty(_t.Drain());
        Assert.False(r.IsActiveAndEnabled);

        r.Enabled = true;
        Assert.Equal(["a.Activated"], _t.Drain());
        _t.Step();
        Assert.Equal(["a.FirstFrame", "a.Frame", "a.AfterFrame"], _t.Drain());

        r.Enabled = false;
        r.Enabled = true;
        _t.Step();
        Assert.Equal(["a.Deactivated", "a.Activated", "a.Frame", "a.AfterFrame"], _t.Drain());
    }

    [Fact]
    public void DeactivatingAParentDeactivatesItsSubtreeAndBringsBackOnlySelfActiveChildren()
    {
        var parent = _t.Recorded("p");
        var c1 = _t.Recorded("c1", parent.Transform);
        var g = _t.Recorded("g", c1.Transform);
        // c2 is switched off by its own flag, so it has to stay off when the parent returns,
        // unlike c1 and g, whose flags remain true.
        var c2 = _t.Inactive("c2", parent.Transform);
        c2.AddComponent<Recorder>();
        _t.Drain();

        parent.SceneObject.SetActive(false);

        Assert.Equal(["p.Deactivated", "c1.Deactivated", "g.Deactivated"], _t.Drain());
        Assert.False(c1.SceneObject.IsActive);
        Assert.True(c1.SceneObject.IsSelfActive);
        Assert.False(g.SceneObject.IsActive);
        c1.SceneObject.SetActive(true); // already self-active: still held down by the parent
        Assert.False(c1.SceneObject.IsActive);
        Assert.Empty(_t.Drain());

        parent.SceneObject.SetActive(true);

        Assert.Equal(["p.Activated", "c1.Activated", "g.Activated"], _t.Drain());
        Assert.True(g.SceneObject.IsActive);
        Assert.False(c2.IsActive);
        Assert.False(c2.IsSelfActive);
    }

    /// <summary>
    /// IsActive combines the flags along the chain of parents, IsSelfActive reports the object's
    /// own. The leaf's flag stays true, so each row expects rootSelf &amp;&amp; middleSelf.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void AnObjectIsActiveOnlyWhenItAndEveryAncestorAre(bool rootSelf, bool middleSelf, bool expected)
    {
        var root = World.CreateObject("root");
        var middle = World.CreateObject("middle", root.Transform);
        var leaf = World.CreateObject("leaf", middle.Transform);

        root.SetActive(rootSelf);
        middle.SetActive(middleSelf);

        Assert.Equal(expected, leaf.IsActive);
        Assert.True(leaf.IsSelfActive);
        // The same state reached in the other order.
        root.SetActive(!rootSelf);
        // For the row (true, false) the calls switch the root off, the middle on, the middle off
        // and the root on. Switching the root on last must not wake the leaf, because the middle
        // still blocks it.
        middle.SetActive(!middleSelf);
        middle.SetActive(middleSelf);
        root.SetActive(rootSelf);
        Assert.Equal(expected, leaf.IsActive);
    }

    /// <summary>
    /// A template keeps what is below it inactive and out of any scene, even after SetActive(true).
    /// The recorders are thus never created, and their destruction has to pass without a hook.
    /// </summary>
    [Fact]
    public void TemplatesAndTheirChildrenAreNeverActive()
    {
        var template = World.CreateTemplate("t");
        template.AddComponent<Recorder>();
        var child = World.CreateObject("c", template.Transform);
        child.AddComponent<Recorder>();

        template.SetActive(false);
        template.SetActive(true);
        _t.Step(2);
        World.Destroy(template);
        _t.Step();

        Assert.False(child.IsActive);
        Assert.Null(child.Scene);
        Assert.Empty(_t.Drain());
        Assert.False(child.IsAlive);
    }

    // A (made first) acts on B during one of its hooks; B must get no further hooks in that frame.
    [Theory]
    [InlineData("FirstFrame", 1, "disable", "a.FirstFrame b.Deactivated a.Frame a.AfterFrame")]
    [InlineData("PhysicsStep", 2, "disable", "a.PhysicsStep b.Deactivated a.Frame a.AfterFrame")]
    [InlineData("Frame", 2, "disable", "a.PhysicsStep b.PhysicsStep a.Frame b.Deactivated a.AfterFrame")]
    [InlineData("AfterFrame", 2, "disable", "a.PhysicsStep b.PhysicsStep a.Frame b.Frame a.AfterFrame b.Deactivated")]
    [InlineData("Frame", 2, "deactivate", "a.PhysicsStep b.PhysicsStep a.Frame b.Deactivated a.AfterFrame")]
    [InlineData("PhysicsStep", 2, "self", "a.PhysicsStep a.Deactivated b.PhysicsStep b.Frame b.AfterFrame")]
    [InlineData("FirstFrame", 1, "self", "a.FirstFrame a.Deactivated b.FirstFrame b.Frame b.AfterFrame")]
    public void SwitchingOffDuringAHookStopsFurtherHooksThatFrame(string hook, int frame, string action, string expected)
    {
        _t.TracePhysics = true;
        var a = _t.Recorded("a");
        var b = _t.Recorded("b");
        // The recorder logs its entry before it calls OnHook, so what the callback does shows up
        // right after that entry, as in "a.Frame b.Deactivated".
        a.OnHook = h =>
        {
            if (h != hook || World.Time.FrameCount != frame) return;
            // In the row ("Frame", 2, "disable"), B has had its PhysicsStep when A's Frame
            // disables it, so b.Deactivated follows at once and b.Frame and b.AfterFrame are
            // missing. In the "self" rows A loses the rest of its own frame and B runs on
            // untouched.
            switch (action)
            {
                case "disable": b.Enabled = false; break;
                case "deactivate": b.SceneObject.SetActive(false); break;
                case "self": a.Enabled = false; break;
            }
        };
        // One physics step per frame; none reaches a behaviour before its first frame.
        for (int i = 1; i < frame; i++) World.Step(0.02f);
        // The loop makes frame - 1 lead-in steps, none for frame 1 and one for frame 2. Draining
        // here leaves just the step under test in the log.
        _t.Drain();
        World.Step(0.02f);

        Assert.Equal(expected.Split(' '), _t.Drain());
    }

    /// <summary>
    /// A's Frame hook switches B on before B's turn in that pass could come. B must still wait: its
    /// activation hooks run inside the call, its per-frame hooks only from the next step.
    /// </summary>
    [Theory]
    [InlineData("add", "b.Created b.Activated")]
    [InlineData("enable", "b.Activated")]
    [InlineData("activate", "b.Created b.Activated")]
    [InlineData("activate-parent", "b.Created b.Activated")]
    public void SwitchedOnDuringAFrameStartsWithTheNextFrame(string how, string duringFrame)
    {
        var a = _t.Recorded("a");
        Recorder? b = null;
        // Each case stops one move short of an active b. In "enable" b was already created, so its
        // row expects Activated alone; in "add" no recorder exists yet, so b stays null and the
        // callback finds the object by name.
        switch (how)
        {
            case "add":
                World.CreateObject("b");
                break;
            case "enable":
                b = _t.Recorded("b");
                b.Enabled = false;
                break;
            case "activate":
                b = _t.Inactive("b").AddComponent<Recorder>();
                break;
            case "activate-parent":
                var parent = _t.Inactive("p");
                b = World.CreateObject("b", parent.Transform).AddComponent<Recorder>();
                break;
        }
        a.OnHook = h =>
        {
            if (h != "Frame" || World.Time.FrameCount != 1) return;
            switch (how)
            {
                case "add": World.Scenes.FindObject("b")!.AddComponent<Recorder>(); break;
                case "enable": b!.Enabled = true; break;
                case "activate": b!.SceneObject.SetActive(true); break;
                case "activate-parent": b!.Transform.Parent!.SceneObject.SetActive(true); break;
            }
        };
        _t.Drain();

        _t.Step();
        Assert.Equal(["a.FirstFrame", "a.Frame", .. duringFrame.Split(' '), "a.AfterFrame"], _t.Drain());
        _t.Step();
        // FirstFrame hooks run in a pass of their own ahead of the Frame pass, so b.FirstFrame
        // precedes a.Frame although a was made first.
        Assert.Equal(["b.FirstFrame", "a.Frame", "b.Frame", "a.AfterFrame", "b.AfterFrame"], _t.Drain());
    }

    [Fact]
    public void HooksRunInCreationOrderWhateverTheOrderOfEnabling()
    {
        var obj = _t.Inactive("o");
        var a = obj.AddComponent<Recorder>();
        var b = obj.AddComponent<Recorder>();
        var other = _t.Inactive("other");
        var c = other.AddComponent<Recorder>();
        (a.Label, b.Label, c.Label) = ("A", "B", "C");
        a.Enabled = b.Enabled = c.Enabled = false;
        obj.SetActive(true);
        other.SetActive(true);
        _t.Drain();

        // Enabled in reverse: Activated follows the order of these calls, while the per-frame
        // passes go by order of creation, even across two objects.
        c.Enabled = true;
        b.Enabled = true;
        a.Enabled = true;
        Assert.Equal(["C.Activated", "B.Activated", "A.Activated"], _t.Drain());
        _t.Step();
        Assert.Equal(["A.FirstFrame", "B.FirstFrame", "C.FirstFrame", "A.Frame", "B.Frame", "C.Frame", "A.AfterFrame", "B.AfterFrame", "C.AfterFrame"], _t.Drain());

        // Off and on again between frames, and during a pass (C re-enables A and B after their turn).
        a.Enabled = false;
        a.Enabled = true;
        c.OnHook = h =>
        {
            // Frame 2 is the first of the two steps below. C runs last in it, so A and B have had
            // their turn and must neither run twice nor lose their place in frame 3. Toggling A's
            // object takes B along, since both sit on "o".
            if (h != "Frame" || World.Time.FrameCount != 2) return;
            b.Enabled = false;
            b.Enabled = true;
            a.SceneObject.SetActive(false);
            a.SceneObject.SetActive(true);
        };
        _t.Step(2);
        // The leading dot matters: "A.FirstFrame" and "A.AfterFrame" end in "Frame" too, but not
        // in ".Frame".
        var frames = Array.FindAll(_t.Drain(), e => e.EndsWith(".Frame", StringComparison.Ordinal));
        Assert.Equal(["A.Frame", "B.Frame", "C.Frame", "A.Frame", "B.Frame", "C.Frame"], frames);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(2, 4)]
    [InlineData(2, 5)]
    public void SwitchingOnAndOffRepeatedlyEndsInTheLastState(int which, int flips)
    {
        var all = new[] { _t.Recorded("a"), _t.Recorded("b"), _t.Recorded("c") };
        _t.Step();
        _t.Drain();

        for (int i = 0; i < flips; i++) all[which].Enabled = !all[which].Enabled;
        _t.Step(2);

        var frames = Array.FindAll(_t.Drain(), e => e.EndsWith(".Frame", StringComparison.Ordinal));
        var expected = new List<string>();
        // An odd number of flips ends disabled. For (2, 3) only a.Frame and b.Frame are expected,
        // twice; for (0, 2) the first recorder is on again and keeps its place at the front.
        for (int frame = 0; frame < 2; frame++)
            for (int i = 0; i < all.Length; i++)
                if (i != which || flips % 2 == 0) expected.Add(all[i].Name + ".Frame");
        Assert.Equal(expected, frames);
    }

    /// <summary>Switches random behaviours off and on, between frames and from inside per-frame hooks.</summary>
    private sealed class Toggler : Behaviour
    {
        public int Index;
        public Action<Toggler>? Frame;
        protected override void OnFrame() => Frame?.Invoke(this);
    }

    /// <summary>
    /// Compares the Frame pass with a simple model under random toggling. Index 0 is never switched
    /// off and runs first, so its hook records who is on when the pass begins. Those on at that
    /// point and not switched off since must run, in ascending order, and nobody else may join.
    /// </summary>
    [Fact]
    public void PerFrameHooksKeepCreationOrderUnderManyToggles()
    {
        const int count = 40;
        var random = new System.Random(1234);
        var all = new Toggler[count];
        var calls = new List<int>();
        HashSet<int> activeAtPassStart = new();
        HashSet<int> switchedOffThisPass = new();
        for (int i = 0; i < count; i++)
        {
            // Every fifth one on an object of its own, so object activation is exercised too.
            var obj = i % 5 == 0 || i == 1 ? World.CreateObject("o" + i) : all[i - 1].SceneObject;
            // Index 0 has o0 to itself, because index 1 starts o1, which holds 1 to 4; o5 then
            // holds 5 to 9. Switching an object off in Flip therefore cannot take index 0 with it.
            all[i] = obj.AddComponent<Toggler>();
            all[i].Index = i;
        }
        var wasOn = new bool[count];
        void Flip(Toggler t)
        {
            if (t.Index == 0) return; // the first one marks the start of the pass
            // Taken before the flip because SetActive can switch off up to five togglers at once,
            // and one that was already off must not be counted.
            for (int i = 0; i < count; i++) wasOn[i] = all[i].IsActiveAndEnabled;
            if (random.Next(4) == 0) t.SceneObject.SetActive(!t.SceneObject.IsSelfActive);
            else t.Enabled = !t.Enabled;
            for (int i = 0; i < count; i++)
                if (wasOn[i] && !all[i].IsActiveAndEnabled) switchedOffThisPass.Add(i);
        }
        foreach (var t in all)
        {
            t.Frame = self =>
            {
                if (self.Index == 0)
                {
                    activeAtPassStart.Clear();
                    switchedOffThisPass.Clear();
                    foreach (var x in all) if (x.IsActiveAndEnabled) activeAtPassStart.Add(x.Index);
                }
                // The set keeps an index even when its toggler is switched on again, so one that
                // went off before its turn may not come back within the pass.
                Assert.DoesNotContain(self.Index, switchedOffThisPass);
                calls.Add(self.Index);
                for (int k = 0; k < 2; k++)
                    if (random.Next(3) == 0) Flip(all[random.Next(count)]);
            };
        }

        for (int frame = 0; frame < 60; frame++)
        {
            for (int k = random.Next(6); k > 0; k--) Flip(all[random.Next(count)]);
            calls.Clear();
            switchedOffThisPass.Clear();
            _t.Step();

            // Strictly ascending, so this catches a repeated call as well as a wrong order: 3, 7,
            // 7 fails at the second 7.
            for (int i = 1; i < calls.Count; i++) Assert.True(calls[i - 1] < calls[i], $"frame {frame}: {string.Join(",", calls)}");
            // A toggler switched off during the pass may or may not have had its turn, so no call
            // is demanded of it.
            foreach (var index in activeAtPassStart)
            {
                bool neverOff = !switchedOffThisPass.Contains(index);
                if (neverOff) Assert.Contains(index, calls);
            }
            Assert.All(calls, index => Assert.Contains(index, activeAtPassStart));
        }
    }

    [Fact]
    public void AFirstFrameHookThatThrowsDoesNotCostTheOthersTheirs()
    {
        var a = _t.Recorded("a");
        _t.Recorded("b");
        // The exception leaves Step and ends that frame before b's FirstFrame and before the Frame
        // pass. In the next step b still gets its FirstFrame, while a's counts as used and is not
        // repeated.
        a.OnHook = h =>
        {
            if (h == "FirstFrame") throw new InvalidOperationException("boom");
        };
        _t.Drain();

        Assert.Throws<InvalidOperationException>(() => _t.Step());
        Assert.Equal(["a.FirstFrame"], _t.Drain());
        _t.Step();

        Assert.Equal(["b.FirstFrame", "a.Frame", "b.Frame", "a.AfterFrame", "b.AfterFrame"], _t.Drain());
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameAndTakesTheChildren()
    {
        var a = _t.Recorded("a");
        var b = _t.Recorded("b");
        var c = _t.Recorded("c", b.Transform);
        var bObj = b.SceneObject;
        var scene = bObj.Scene!;
        _t.Step();
        bool aliveAfterRequest = false;
        a.OnHook = h =>
        {
            if (h != "Frame") return;
            World.Destroy(bObj);
            aliveAfterRequest = bObj.IsAlive && c.IsAlive;
        };
        _t.Drain();

        _t.Step();

        Assert.True(aliveAfterRequest);
        // b and c finish the frame in which their end was requested. Then the whole subtree is
        // deactivated before any of it is destroyed, parent first in both rounds.
        Assert.Equal(
            ["a.Frame", "b.Frame", "c.Frame", "a.AfterFrame", "b.AfterFrame", "c.AfterFrame",
             "b.Deactivated", "c.Deactivated", "b.Destroyed", "c.Destroyed"],
            _t.Drain());
        Assert.False(bObj.IsAlive);
        Assert.False(c.SceneObject.IsAlive);
        Assert.False(b.IsAlive);
        Assert.False(c.IsAlive);
        Assert.DoesNotContain(bObj, scene.Roots);
        Assert.Null(World.Scenes.FindObject("c"));
        var remaining = new List<Recorder>();
        World.Scenes.FindAll(remaining, includeInactive: true);
        Assert.Equal([a], remaining);

        a.OnHook = null;
        _t.Step();
        Assert.Equal(["a.Frame", "a.AfterFrame"], _t.Drain());
    }

    [Fact]
    public void DestroyingAChildDetachesItFromItsParent()
    {
        var parent = World.CreateObject("p");
        var child = World.CreateObject("c", parent.Transform);
        var sibling = World.CreateObject("s", parent.Transform);

        World.Destroy(child);
        World.Destroy(child);
        _t.Step();

        Assert.Equal([sibling.Transform], parent.Transform.Children);
        Assert.True(parent.IsAlive);
    }

    [Fact]
    public void DestructionsAskedForWhileDestroyingHappenInTheSameFrame()
    {
        var a = _t.Recorded("a");
        var b = _t.Recorded("b");
        // This request arrives while the step is already destroying, so that phase has to take up
        // new requests as it runs instead of leaving them for the next frame.
        a.OnHook = h => { if (h == "Destroyed") World.Destroy(b.SceneObject); };
        World.Destroy(a.SceneObject);
        _t.Drain();

        _t.Step();

        Assert.False(b.SceneObject.IsAlive);
        Assert.Equal(["a.Frame", "b.Frame", "a.AfterFrame", "b.AfterFrame", "a.Deactivated", "a.Destroyed", "b.Deactivated", "b.Destroyed"],
            Array.FindAll(_t.Drain(), e => !e.EndsWith("FirstFrame", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Destroyed is owed only to a behaviour whose Created has run. The first three states were
    /// never active and stay silent; "deactivated" and "disabled" already had their Deactivated, so
    /// Destroyed alone is left.
    /// </summary>
    [Theory]
    [InlineData("template", "")]
    [InlineData("under-inactive-parent", "")]
    [InlineData("inactive", "")]
    [InlineData("deactivated", "a.Destroyed")]
    [InlineData("disabled", "a.Destroyed")]
    [InlineData("active", "a.Deactivated a.Destroyed")]
    public void OnlyCreatedBehavioursHearTheirDestruction(string state, string expected)
    {
        Recorder r;
        switch (state)
        {
            case "template":
                r = World.CreateTemplate("a").AddComponent<Recorder>();
                break;
            case "under-inactive-parent":
                r = World.CreateObject("a", _t.Inactive("p").Transform).AddComponent<Recorder>();
                break;
            case "inactive":
                r = _t.Inactive("a").AddComponent<Recorder>();
                break;
            case "deactivated":
                r = _t.Recorded("a");
                r.SceneObject.SetActive(false);
                break;
            case "disabled":
                r = _t.Recorded("a");
                r.Enabled = false;
                break;
            default:
                r = _t.Recorded("a");
                break;
        }
        World.Destroy(r.SceneObject);
        // Drops the setup's entries, among them the Deactivated of two of the states, which would
        // otherwise pass for part of the destruction.
        _t.Drain();

        World.Step(0f);

        // Without RemoveEmptyEntries an empty expectation would split into one empty string and
        // not match an empty log.
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries), Array.FindAll(_t.Drain(), e => e.Contains("Destroyed") || e.Contains("Deactivated")));
        Assert.False(r.IsAlive);
    }

    [Fact]
    public void DestroyingAComponentLeavesItsObject()
    {
        var r = _t.Recorded("a");
        var obj = r.SceneObject;
        var kept = obj.AddComponent<Recorder>();
        kept.Label = "kept";
        _t.Drain();

        World.Destroy(r);
        // Until the end of the frame the doomed component is still the first one found on its
        // object; after the step the lookup moves on to the kept one.
        Assert.Same(r, obj.GetComponent<Recorder>());
        World.Step(0f);

        Assert.Equal(["a.FirstFrame", "kept.FirstFrame", "a.Frame", "kept.Frame", "a.AfterFrame", "kept.AfterFrame", "a.Deactivated", "a.Destroyed"], _t.Drain());
        Assert.False(r.IsAlive);
        Assert.True(obj.IsAlive);
        Assert.Same(kept, obj.GetComponent<Recorder>());
        Assert.DoesNotContain(r, obj.Components);
    }

    private sealed class PlainBehaviour : Behaviour;

    private class FrameOnly : Behaviour
    {
        protected override void OnFrame() { }
    }

    private class ActivationOnly : Behaviour
    {
        protected override void OnActivated() { }
        protected override void OnDeactivated() { }
    }

    /// <summary>
    /// Gets Frame from its base and adds PhysicsStep, so the kinds must be gathered along the chain
    /// of base classes, not from the type's own methods alone.
    /// </summary>
    private class PhysicsOnTop : FrameOnly
    {
        protected override void OnPhysicsStep() { }
    }

    private sealed class AllAbove : PhysicsOnTop
    {
        protected override void OnAfterFrame() { }
        protected override void OnFirstFrame() { }
        protected override void OnAppQuit() { }
    }

    /// <summary>Hides the hook with a method of the same name; that is not an override.</summary>
    private sealed class Hiding : Behaviour
    {
        public new void OnFrame() { }
    }

    public static TheoryData<Type, int> HookCases => new()
    {
        { typeof(PlainBehaviour), (int)HookKinds.None },
        { typeof(ActivationOnly), (int)HookKinds.None },
        { typeof(FrameOnly), (int)HookKinds.Frame },
        { typeof(PhysicsOnTop), (int)(HookKinds.Frame | HookKinds.PhysicsStep) },
        { typeof(AllAbove), (int)(HookKinds.Frame | HookKinds.PhysicsStep | HookKinds.AfterFrame | HookKinds.FirstFrame | HookKinds.AppQuit) },
        { typeof(Hiding), (int)HookKinds.None },
    };

    [Theory]
    [MemberData(nameof(HookCases))]
    public void OnlyOverriddenHooksAreRegistered(Type type, int expected)
    {
        Assert.Equal((HookKinds)expected, BehaviourTypeInfo.HooksOf(type));

        var obj = World.CreateObject("a");
        obj.AddComponent(type);
        var h = World.Hierarchy;
        // An active behaviour sits once in the list of each kind it overrides. For PhysicsOnTop
        // the four counts are 1, 1, 0, 0; FirstFrame is not counted here.
        Assert.Equal(((HookKinds)expected & HookKinds.Frame) != 0 ? 1 : 0, h.Frame.Count);
        Assert.Equal(((HookKinds)expected & HookKinds.PhysicsStep) != 0 ? 1 : 0, h.PhysicsStep.Count);
        Assert.Equal(((HookKinds)expected & HookKinds.AfterFrame) != 0 ? 1 : 0, h.AfterFrame.Count);
        Assert.Equal(((HookKinds)expected & HookKinds.AppQuit) != 0 ? 1 : 0, h.AppQuit.Count);
        obj.SetActive(false);
        Assert.Equal(0, h.Frame.Count + h.PhysicsStep.Count + h.AfterFrame.Count + h.AppQuit.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MovingUnderAnInactiveParentDeactivatesAndMovingOutReactivates(bool keepWorld)
    {
        var r = _t.Recorded("a");
        var parent = _t.Inactive("p");
        var template = World.CreateTemplate("t");
        _t.Drain();

        r.Transform.SetParent(parent.Transform, keepWorld);
        Assert.Equal(["a.Deactivated"], _t.Drain());
        Assert.False(r.SceneObject.IsActive);

        r.Transform.SetParent(null, keepWorld);
        Assert.Equal(["a.Activated"], _t.Drain());
        Assert.Contains(r.SceneObject, r.SceneObject.Scene!.Roots);

        // Unlike the inactive parent, the template also takes the object out of its scene, so
        // Scene becomes null and the roots lose it.
        r.Transform.SetParent(template.Transform, keepWorld);
        Assert.Equal(["a.Deactivated"], _t.Drain());
        Assert.Null(r.SceneObject.Scene);
        Assert.DoesNotContain(r.SceneObject, World.Scenes.ActiveScene!.Roots);
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnDescendant()
    {
        var a = World.CreateObject("a");
        var b = World.CreateObject("b", a.Transform);
        var c = World.CreateObject("c", b.Transform);

        // c hangs below b and b below a, so this would close a loop; the next call is the shortest
        // loop of all. Neither may change a link before it throws.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(c.Transform));
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
        Assert.Same(a.Transform, b.Transform.Parent);
        Assert.Null(a.Transform.Parent);
    }

    [Fact]
    public void LookUpsBelowAndAboveHonourActivity()
    {
        var root = World.CreateObject("root");
        var hidden = _t.Inactive("hidden", root.Transform);
        var deep = World.CreateObject("deep", hidden.Transform);
        var found = deep.AddComponent<Recorder>();

        Assert.Null(root.GetComponentBelow<Recorder>());
        Assert.Same(found, root.GetComponentBelow<Recorder>(includeInactive: true));
        Assert.Empty(root.GetComponentsBelow<Recorder>());
        Assert.Equal([found], root.GetComponentsBelow<Recorder>(includeInactive: true));
        Assert.Null(root.GetComponentAbove<Recorder>());

        var top = root.AddComponent<Recorder>();
        // Both searches begin with the object itself: root finds its own recorder below, deep its
        // own above. The upward search returns found although deep is inactive.
        Assert.Same(top, root.GetComponentBelow<Recorder>());
        Assert.Same(found, deep.GetComponentAbove<Recorder>());
        Assert.Same(top, hidden.GetComponentAbove<Recorder>());
        found.Enabled = false;
        World.Destroy(found);
        World.Step(0f);
        Assert.Same(top, deep.GetComponentAbove<Recorder>());
    }
}
