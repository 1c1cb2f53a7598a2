/*
 * Checks what a clone of a template copies, remaps to its own parts, shares with the original or
 * resets. Each entry in Cases arranges a Fixture, has it cloned and inspects the result, and the
 * theory runs it once through World.Instantiate and once through ObjectCloner.CloneReflected, so
 * both roads must meet the same expectations. A separate fact changes a clone and confirms that
 * its template is untouched.
 */
using System.Numerics;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Content;

public class ObjectClonerTests
{
    /// <summary>
    /// A template "Root" with a child "Child" (a mover on each, a lamp on the child), objects outside it,
    /// and the clone made by <see cref="World.Instantiate(SceneObject, Transform?)"/> after a case has set things up.
    /// </summary>
    private sealed class Fixture
    {
        /// <summary>
        /// Chooses the road Instantiate takes; the arrangement and the checks are the same for
        /// both.
        /// </summary>
        private readonly bool _generated;

        public Fixture(bool generated = true)
        {
            _generated = generated;
            Root = World.CreateTemplate("Root");
            Child = World.CreateObject("Child", Root.Transform);
            // The order of these calls matters: the root's mover, the child's mover and the
            // child's lamp get their creation sequence here, and the creation order case relies on
            // it.
            RootMover = Root.AddComponent<Mover>();
            ChildMover = Child.AddComponent<Mover>();
            ChildLamp = Child.AddComponent<Lamp>();
            // These objects share the world with the template but are not below Root, so
            // references to them must survive cloning unchanged.
            Outside = World.CreateObject("Outside");
            OutsideLamp = Outside.AddComponent<Lamp>();
            OtherTemplate = World.CreateTemplate("OtherTemplate");
        }

        public TestWorld Test { get; } = new();
        public World World => Test.World;
        public SceneObject Root { get; }
        public SceneObject Child { get; }
        public Mover RootMover { get; }
        public Mover ChildMover { get; }
        public Lamp ChildLamp { get; }
        public SceneObject Outside { get; }
        public Lamp OutsideLamp { get; }
        public SceneObject OtherTemplate { get; }

        /// <summary>
        /// Null until Instantiate has run. The Clone... properties below look things up from it on
        /// each read, so only a case's Check may use them.
        /// </summary>
        public SceneObject Clone { get; private set; } = null!;
        /// <summary>
        /// Relies on Child being the first child of the root; a case that adds more children must
        /// add them after it.
        /// </summary>
        public SceneObject CloneChild => Clone.Transform.GetChild(0).SceneObject;
        public Mover CloneMover => Clone.GetComponent<Mover>()!;
        public Mover CloneChildMover => CloneChild.GetComponent<Mover>()!;
        public Lamp CloneChildLamp => CloneChild.GetComponent<Lamp>()!;

        /// <summary>Through the world, or with the reflection-only plans placed the way the world places a clone.</summary>
        public void Instantiate()
        {
            if (_generated)
            {
                Clone = World.Instantiate(Root);
                return;
            }
            Clone = ObjectCloner.CloneReflected(World, Root);
            World.Hierarchy.MoveToScene(Clone, World.Scenes.DefaultScene());
        }
    }

    /// <summary>A record whose fields can only be set by its constructor or by the cloner.</summary>
    private sealed class Frozen
    {
        /// <summary>
        /// Read-only fields cannot be assigned after construction in ordinary code, so a copy with
        /// a remapped Anchor needs special handling by the cloner.
        /// </summary>
        public readonly int Level;
        public readonly Transform? Anchor;

        public Frozen() { }

        public Frozen(int level, Transform anchor) => (Level, Anchor) = (level, anchor);
    }

    /// <summary>Field kinds that take the cloner's slower roads: boxed structs, struct arrays, read-only fields.</summary>
    private sealed class Extras : Component
    {
        [Authored] public Span3? MaybeSpan = null;
        [Authored] public Span3[] Spans = Array.Empty<Span3>();
        [Authored] public Frozen Frozen = new();
        [Authored] public List<Vector3> Corners = new();
        /// <summary>
        /// The field is both private and read-only. The clone's constructor gives it an empty list
        /// of its own, so a check must look at the contents to prove that anything was copied.
        /// </summary>
        [Authored] private readonly List<Transform> _fixed = new();

        public List<Transform> Fixed => _fixed;
    }

    /// <summary>
    /// Arrange runs before the clone is made and Check after it, both on the same Fixture.
    /// </summary>
    private sealed record Case(Action<Fixture> Arrange, Action<Fixture> Check);

    /// <summary>
    /// Keyed by name because CaseNames passes only names to the theory, which looks the delegates
    /// up here. The entries keep no state of their own; everything they change belongs to the
    /// Fixture they are given.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["references inside the hierarchy point to the copies"] = new(
            f =>
            {
                f.RootMover.Target = f.Child.Transform;
                f.RootMover.Other = f.Child;
                f.RootMover.Partner = f.ChildMover;
                f.RootMover.Light = f.ChildLamp;
                // This reference points back up to the root, so remapping has to work from child
                // to parent as well as from parent to child.
                f.ChildMover.Partner = f.RootMover;
            },
            f =>
            {
                Assert.Same(f.CloneChild.Transform, f.CloneMover.Target);
                Assert.Same(f.CloneChild, f.CloneMover.Other);
                Assert.Same(f.CloneChildMover, f.CloneMover.Partner);
                Assert.Same(f.CloneChildLamp, f.CloneMover.Light);
                Assert.Same(f.CloneMover, f.CloneChildMover.Partner);
            }),

        ["references outside the hierarchy are shared"] = new(
            f =>
            {
                f.RootMover.Target = f.Outside.Transform;
                // Being a template does not make an object part of this clone: only what lies
                // under Root is copied, so OtherTemplate is shared.
                f.RootMover.Other = f.OtherTemplate;
                f.RootMover.Light = f.OutsideLamp;
                f.RootMover.Spawn = f.Root; // the template itself is inside: it becomes the clone
            },
            f =>
            {
                Assert.Same(f.Outside.Transform, f.CloneMover.Target);
                Assert.Same(f.OtherTemplate, f.CloneMover.Other);
                Assert.Same(f.OutsideLamp, f.CloneMover.Light);
                Assert.Same(f.Clone, f.CloneMover.Spawn);
            }),

        ["lists and arrays are new, their references remapped or shared"] = new(
            f =>
            {
                // Mixes inside and outside targets to show that each element is decided by itself
                // and keeps its place: child, outside, root becomes cloned child, outside, clone.
                f.RootMover.Path = new List<Transform> { f.Child.Transform, f.Outside.Transform, f.Root.Transform };
                f.RootMover.Points = new[] { f.Outside.Transform, f.Child.Transform };
            },
            f =>
            {
                Assert.NotSame(f.RootMover.Path, f.CloneMover.Path);
                Assert.Equal(new[] { f.CloneChild.Transform, f.Outside.Transform, f.Clone.Transform }, f.CloneMover.Path);
                Assert.NotSame(f.RootMover.Points, f.CloneMover.Points);
                Assert.Equal(new[] { f.Outside.Transform, f.CloneChild.Transform }, f.CloneMover.Points);
            }),

        ["nested records are copied deeply"] = new(
            f =>
            {
                f.RootMover.Stats = new Stats { Health = 42, Speed = 3f, Note = "boss", Waypoints = { f.Child.Transform } };
                f.RootMover.Stats.Next = new Stats { Health = 5 };
                // Span is a struct, but its Anchor is still a reference, so copying the value
                // alone would leave the clone pointing into the template.
                f.RootMover.Span = new Span3 { Min = 1, Max = 2, Anchor = f.Child.Transform };
            },
            f =>
            {
                var stats = f.CloneMover.Stats;
                Assert.NotSame(f.RootMover.Stats, stats);
                Assert.Equal((42, 3f, "boss"), (stats.Health, stats.Speed, stats.Note));
                Assert.Equal(new[] { f.CloneChild.Transform }, stats.Waypoints);
                Assert.NotSame(f.RootMover.Stats.Next, stats.Next);
                Assert.Equal(5, stats.Next!.Health);
                Assert.Equal((1f, 2f), (f.CloneMover.Span.Min, f.CloneMover.Span.Max));
                Assert.Same(f.CloneChild.Transform, f.CloneMover.Span.Anchor);
                // Remapping must happen in the clone's value only; the template's own anchor still
                // points to its own child.
                Assert.Same(f.Child.Transform, f.RootMover.Span.Anchor);
            }),

        ["a record cycle maps onto the copy"] = new(
            f =>
            {
                var a = new Stats { Health = 1 };
                var b = new Stats { Health = 2, Next = a };
                // Closes the loop a, b, a. The cloner has to remember a copy before following its
                // fields, or it would go round without end.
                a.Next = b;
                f.RootMover.Stats = a;
            },
            f =>
            {
                var a = f.CloneMover.Stats;
                Assert.NotSame(f.RootMover.Stats, a);
                Assert.Equal(2, a.Next!.Health);
                // Two steps along Next must come back to the copied record, not to the template's
                // record or to a second copy.
                Assert.Same(a, a.Next.Next);
            }),

        ["a record reached twice is copied once"] = new(
            f =>
            {
                // One record is reachable by three routes, a field and two list slots. The memory
                // of copies must therefore span all fields of the component, so that all three
                // lead to a single copy.
                var shared = new Stats { Health = 9 };
                f.RootMover.Stats = shared;
                f.RootMover.MoreStats = new List<Stats> { shared, shared };
            },
            f =>
            {
                Assert.NotSame(f.RootMover.Stats, f.CloneMover.Stats);
                Assert.Same(f.CloneMover.Stats, f.CloneMover.MoreStats[0]);
                Assert.Same(f.CloneMover.Stats, f.CloneMover.MoreStats[1]);
            }),

        ["bound events keep remapped bindings and drop listeners"] = new(
            f =>
            {
                f.RootMover.Arrived.AddBinding(f.ChildLamp, nameof(Lamp.TurnOn));
                f.RootMover.Arrived.AddBinding(f.OutsideLamp, nameof(Lamp.TurnOn));
                // Bindings are authored data, a target and a method name, and are carried over. A
                // listener is a delegate added at run time and must stay with the original only.
                f.RootMover.Arrived.AddListener(() => { });
            },
            f =>
            {
                var arrived = f.CloneMover.Arrived;
                Assert.NotSame(f.RootMover.Arrived, arrived);
                Assert.Equal(0, arrived.ListenerCount);
                Assert.Equal(new object[] { f.CloneChildLamp, f.OutsideLamp }, arrived.Bindings.Select(b => (object)b.Target!));
                // Invoking the clone's event shows that the binding really calls the new lamp. The
                // template's lamp must record nothing.
                arrived.Invoke();
                Assert.Equal(new[] { "on" }, f.CloneChildLamp.Calls);
                Assert.Empty(f.ChildLamp.Calls);
                Assert.Equal(1, f.RootMover.Arrived.ListenerCount);
            }),

        ["curves, gradients and records with properties are copied, each once"] = new(
            f =>
            {
                var fader = f.Root.AddComponent<Fader>();
                fader.Curve = Curve.Linear(0f, 1f, 2f, 3f);
                fader.Tint = Gradient.Between(new Color(1, 0, 0), new Color(0, 0, 1));
                fader.Tuning = new Tuning { Level = 6, Label = "six" };
                fader.Band = new Band(1f, 2f);
                // The target is a second fader on the child, so this field tests remapping between
                // components of one type on different objects.
                fader.Next = f.ChildMover.SceneObject.AddComponent<Fader>();
            },
            f =>
            {
                var original = f.Root.GetComponent<Fader>()!;
                var copy = f.Clone.GetComponent<Fader>()!;
                Assert.NotSame(original.Curve, copy.Curve);
                Assert.Equal(original.Curve.Keys.ToArray(), copy.Curve.Keys.ToArray());
                Assert.NotSame(original.Tint, copy.Tint);
                Assert.Equal(original.Tint!.ColorKeys.ToArray(), copy.Tint!.ColorKeys.ToArray());
                Assert.NotSame(original.Tuning, copy.Tuning);
                Assert.Equal((6, "six"), (copy.Tuning.Level, copy.Tuning.Label));
                Assert.Equal(new Band(1f, 2f), copy.Band);
                Assert.Same(f.CloneChild.GetComponent<Fader>(), copy.Next);
                // Curve.Linear starts with two keys. If both curves shared their key storage,
                // adding one here would raise the original's count to three.
                copy.Curve.AddKey(5f, 5f);
                Assert.Equal(2, original.Curve.KeyCount);
            }),

        ["boxed structs, struct arrays and read-only fields are copied with their references remapped"] = new(
            f =>
            {
                var extras = f.Root.AddComponent<Extras>();
                extras.MaybeSpan = new Span3 { Min = 1, Anchor = f.Child.Transform };
                // The first element points inside the hierarchy and the second outside, so
                // references within array elements must be remapped one by one.
                extras.Spans = new[] { new Span3 { Max = 2, Anchor = f.Child.Transform }, new Span3 { Anchor = f.Outside.Transform } };
                extras.Frozen = new Frozen(3, f.Child.Transform);
                extras.Corners.Add(new Vector3(1, 2, 3));
                extras.Fixed.Add(f.Root.Transform);
            },
            f =>
            {
                var original = f.Root.GetComponent<Extras>()!;
                var copy = f.Clone.GetComponent<Extras>()!;
                Assert.Equal(1f, copy.MaybeSpan!.Value.Min);
                Assert.Same(f.CloneChild.Transform, copy.MaybeSpan.Value.Anchor);
                Assert.NotSame(original.Spans, copy.Spans);
                Assert.Equal((2f, f.CloneChild.Transform), (copy.Spans[0].Max, copy.Spans[0].Anchor));
                Assert.Same(f.Outside.Transform, copy.Spans[1].Anchor);
                Assert.NotSame(original.Frozen, copy.Frozen);
                Assert.Equal((3, f.CloneChild.Transform), (copy.Frozen.Level, copy.Frozen.Anchor));
                Assert.NotSame(original.Corners, copy.Corners);
                Assert.Equal(new[] { new Vector3(1, 2, 3) }, copy.Corners);
                Assert.NotSame(original.Fixed, copy.Fixed);
                // Each component's constructor makes its own list, so the NotSame check above
                // would pass even if nothing were copied. This line proves that the contents
                // arrived and were remapped.
                Assert.Equal(new[] { f.Clone.Transform }, copy.Fixed);
                // Confirms that the array elements were changed in the copy and not in place in
                // the template.
                Assert.Same(f.Child.Transform, original.Spans[0].Anchor);
            }),

        ["run-time fields start at their constructor values"] = new(
            f => f.RootMover.RunTime = 99,
            f => Assert.Equal(7, f.CloneMover.RunTime)),

        ["authored values of any visibility are copied"] = new(
            f =>
            {
                f.RootMover.Speed = 8.5f;
                // Label writes the private _label field, so the case covers a private authored
                // field next to the public Speed.
                f.RootMover.Label = "walker";
            },
            f => Assert.Equal((8.5f, "walker"), (f.CloneMover.Speed, f.CloneMover.Label))),

        ["the enabled switch is copied"] = new(
            f => f.ChildLamp.Enabled = false,
            f =>
            {
                Assert.False(f.CloneChildLamp.Enabled);
                Assert.False(f.CloneChildLamp.IsActiveAndEnabled);
                // The mover sits on the same object as the lamp. Its being active shows that the
                // lamp is off because of its own switch and not because the object is inactive.
                Assert.True(f.CloneChildMover.IsActiveAndEnabled);
            }),

        ["an inactive child stays inactive"] = new(
            f => f.Child.SetActive(false),
            f =>
            {
                // The template is inactive while its clone is active, so the root's state is not
                // simply copied, whereas the child's own switch is.
                Assert.True(f.Clone.IsActive);
                Assert.False(f.CloneChild.IsSelfActive);
                Assert.False(f.CloneChild.IsActive);
            }),

        ["names, tags, layers, transforms and child order are copied"] = new(
            f =>
            {
                f.Root.Tag = "Enemy";
                f.Root.Layer = 4;
                f.Child.Transform.LocalPosition = new Vector3(1, 2, 3);
                f.Child.Transform.LocalEuler = new Vector3(0, 90, 0);
                f.Child.Transform.LocalScale = new Vector3(2, 2, 2);
                f.World.CreateObject("Second", f.Root.Transform).Tag = "Player";
            },
            f =>
            {
                Assert.Equal(("Root", "Enemy", 4), (f.Clone.Name, f.Clone.Tag, f.Clone.Layer));
                Assert.Equal(new[] { "Child", "Second" }, f.Clone.Transform.Children.Select(c => c.SceneObject.Name));
                Assert.Equal("Player", f.Clone.Transform.GetChild(1).SceneObject.Tag);
                var t = f.CloneChild.Transform;
                Assert.Equal((new Vector3(1, 2, 3), f.Child.Transform.LocalRotation, new Vector3(2, 2, 2)), (t.LocalPosition, t.LocalRotation, t.LocalScale));
            }),

        ["components are made in the originals' creation order"] = new(
            f => f.Root.AddComponent<Lamp>(), // made after the child's components
            f =>
            {
                // The root's lamp was made last, so the originals rank 0, 1, 2, 3 in this array.
                // Cloning object by object would make the root's lamp second and rank the copies
                // 0, 2, 3, 1, which fails the comparison.
                var originals = new Component[] { f.RootMover, f.ChildMover, f.ChildLamp, f.Root.GetComponent<Lamp>()! };
                var copies = new Component[] { f.CloneMover, f.CloneChildMover, f.CloneChildLamp, f.Clone.GetComponent<Lamp>()! };
                Assert.Equal(Order(originals), Order(copies));
                // Within one object the components must also be listed in the original order,
                // mover before lamp.
                Assert.Equal(new[] { typeof(Mover), typeof(Lamp) }, f.Clone.Components.Select(c => c.GetType()));
            }),
    };

    /// <summary>Every case with the generated plans and with the reflection-only ones.</summary>
    public static TheoryData<string, bool> CaseNames()
    {
        var data = new TheoryData<string, bool>();
        foreach (var name in Cases.Keys)
        {
            // Two rows per case, so a failure names both the case and the road that broke.
            data.Add(name, true);
            data.Add(name, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Clone(string name, bool generated)
    {
        // Each row gets its own world, so changes made by one case cannot reach another.
        var f = new Fixture(generated);
        Cases[name].Arrange(f);
        // Must come after Arrange, since the clone reflects the template at this moment, and
        // before Check, which reads the clone.
        f.Instantiate();
        Cases[name].Check(f);
    }

    [Fact]
    public void TheCopyIsIndependentOfTheTemplate()
    {
        var f = new Fixture();
        f.RootMover.Path.Add(f.Child.Transform);
        f.RootMover.Stats.Health = 3;
        f.Instantiate();
        // Changes the clone's list, nested record and child in place. Anything still shared with
        // the template would show up in the assertions below.
        f.CloneMover.Path.Clear();
        f.CloneMover.Stats.Health = 100;
        f.CloneChild.Name = "Renamed";
        Assert.Equal(new[] { f.Child.Transform }, f.RootMover.Path);
        Assert.Equal(3, f.RootMover.Stats.Health);
        Assert.Equal("Child", f.Child.Name);
        // Instantiating must leave the template as it was: inactive and in no scene.
        Assert.False(f.Root.IsActive);
        Assert.Null(f.Root.Scene);
    }

    /// <summary>Ranks of the components' creation sequence, so two sets can be compared by order.</summary>
    private static int[] Order(Component[] components)
    {
        // The raw sequence numbers of originals and copies differ, so only their relative order
        // can be compared. For example, sequences 12, 15, 13 give the ranks 0, 2, 1.
        var sorted = components.OrderBy(c => c.Sequence).ToList();
        return components.Select(c => sorted.IndexOf(c)).ToArray();
    }
}
