/*
 * Decides whether a placed object still matches its template by walking both hierarchies side by
 * side and then comparing values. Pair first runs PairStructure, which rejects differing shapes
 * and fills Map with counterparts, and then compares enabled switches and the fields of components
 * below the root. Differing fields on the root's own components do not reject the pair: those
 * components are listed in RootComponents, and Matches can compare their values through the
 * finished Map. Values does the recursive comparison by TypeShape, treating a reference into the
 * template as equal to its counterpart in the instance.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// Pairs a template with an object a content file placed from it, to tell whether the object can be
/// written back as a template instance: it must match the template everywhere except in what an
/// instance node can say (the root's name, tag, layer, active flag, transform, the fields of its
/// components and extra children after the template's own).
/// </summary>
internal sealed class InstancePairing
{
    private InstancePairing(int templateChildCount)
    {
        TemplateChildCount = templateChildCount;
    }

    /// <summary>Template object, transform and component → the instance's counterpart.</summary>
    public Dictionary<object, object> Map { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>The root's components, template side first, in order.</summary>
    public List<(Component Template, Component Instance)> RootComponents { get; } = new();

    /// <summary>Children of the instance root before this index come from the template; the rest were added.</summary>
    public int TemplateChildCount { get; }

    /// <summary>The pairing, or null when <paramref name="instance"/> differs in something an instance node cannot say.</summary>
    public static InstancePairing? Pair(SceneObject template, SceneObject instance)
    {
        var pairing = new InstancePairing(template.Transform.ChildCount);
        var inner = new List<(Component, Component)>();
        // Structure goes first because the field comparison below looks references up in Map: a
        // component on the first child may refer to the second child, whose entry exists only once
        // the walk has reached it.
        if (!PairStructure(template, instance, isRoot: true, pairing, inner)) return null;
        // Root components are checked for the enabled switch alone: their field values may differ,
        // but a changed switch makes the result null.
        foreach (var (t, c) in pairing.RootComponents)
        {
            if (TypeModel.Of(t.GetType()).HasEnabled && ((Behaviour)t).Enabled != ((Behaviour)c).Enabled) return null;
        }
        foreach (var (t, c) in inner)
        {
            var model = TypeModel.Of(t.GetType());
            if (model.HasEnabled && ((Behaviour)t).Enabled != ((Behaviour)c).Enabled) return null;
            foreach (var field in model.Fields)
            {
                if (!pairing.Matches(field.Get(t), field.Get(c), field.Shape)) return null;
            }
        }
        return pairing;
    }

    /// <summary>Whether an instance value equals the template value, references inside the template counting as their counterparts.</summary>
    public bool Matches(object? templateValue, object? instanceValue, TypeShape shape) =>
        Values(templateValue, instanceValue, shape, new HashSet<(object, object)>(PairComparer.Instance));

    /// <summary>
    /// Walks both trees in step, matching components and children by position, and returns false at
    /// the first mismatch. A false result leaves Map and the lists partly filled, so Pair then
    /// drops the pairing.
    /// </summary>
    private static bool PairStructure(SceneObject t, SceneObject c, bool isRoot, InstancePairing pairing, List<(Component, Component)> inner)
    {
        if (!isRoot)
        {
            var tt = t.Transform;
            var ct = c.Transform;
            if (t.Name != c.Name || t.Tag != c.Tag || t.Layer != c.Layer || t.IsSelfActive != c.IsSelfActive
                || tt.LocalPosition != ct.LocalPosition || tt.LocalRotation != ct.LocalRotation || tt.LocalScale != ct.LocalScale)
                return false;
        }
        // Components that are no longer alive are left out on both sides, so they neither change
        // the count nor shift the positions compared below.
        var tComponents = Alive(t);
        var cComponents = Alive(c);
        if (tComponents.Count != cComponents.Count) return false;
        for (int i = 0; i < tComponents.Count; i++)
        {
            if (tComponents[i].GetType() != cComponents[i].GetType()) return false;
            pairing.Map[tComponents[i]] = cComponents[i];
            if (isRoot) pairing.RootComponents.Add((tComponents[i], cComponents[i]));
            else inner.Add((tComponents[i], cComponents[i]));
        }
        pairing.Map[t] = c;
        pairing.Map[t.Transform] = c.Transform;
        var tChildren = t.Transform.Children;
        var cChildren = c.Transform.Children;
        // The root may have surplus children at the end: with 2 in the template and 3 in the
        // instance, indices 0 and 1 are paired, and index 2 counts as added and gets no Map entry.
        // Deeper objects need equal counts.
        if (isRoot ? cChildren.Count < tChildren.Count : cChildren.Count != tChildren.Count) return false;
        for (int i = 0; i < tChildren.Count; i++)
        {
            if (!PairStructure(tChildren[i].SceneObject, cChildren[i].SceneObject, isRoot: false, pairing, inner)) return false;
        }
        return true;
    }

    private static List<Component> Alive(SceneObject obj)
    {
        var list = new List<Component>(obj.Components.Count);
        foreach (var component in obj.Components)
            if (component.IsAlive) list.Add(component);
        return list;
    }

    /// <summary>
    /// The sides are not interchangeable: a comes from the template and is looked up in Map, b
    /// comes from the instance.
    /// </summary>
    private bool Values(object? a, object? b, TypeShape shape, HashSet<(object, object)> visited)
    {
        if (a is null || b is null) return a is null && b is null;
        switch (shape.Kind)
        {
            case ValueKind.Nullable:
                return Values(a, b, shape.Element!, visited);
            case ValueKind.Asset:
                return ReferenceEquals(a, b);
            case ValueKind.SceneObject:
            case ValueKind.Transform:
            case ValueKind.Component:
            case ValueKind.Opaque:
                // A reference into the template must lead to its counterpart, so an instance still
                // pointing at the template's own object fails here. A reference without an entry
                // must be the same object on both sides. Value types use Equals because separately
                // boxed values are different references.
                if (Map.TryGetValue(a, out var counterpart)) return ReferenceEquals(counterpart, b);
                return a.GetType().IsValueType ? a.Equals(b) : ReferenceEquals(a, b);
            case ValueKind.List:
            case ValueKind.Array:
            {
                var x = (IList)a;
                var y = (IList)b;
                if (x.Count != y.Count) return false;
                for (int i = 0; i < x.Count; i++)
                    if (!Values(x[i], y[i], shape.Element!, visited)) return false;
                return true;
            }
            case ValueKind.Record:
            {
                if (a.GetType() != b.GetType()) return false;
                var recordShape = TypeShape.Of(a.GetType());
                // The runtime type decides, not the declared one; a type the model does not treat
                // as a record is compared by identity, without looking at its fields.
                if (recordShape.Kind != ValueKind.Record) return ReferenceEquals(a, b);
                // A pair met again is taken as equal, which ends cycles: if A refers to B and B
                // back to A, the second visit to A stops here. A real difference still counts,
                // because the first visit compares the fields and its false passes up. Boxed
                // structs are not recorded, since a fresh box would not match an earlier one by
                // reference.
                if (!a.GetType().IsValueType && !visited.Add((a, b))) return true;
                foreach (var field in recordShape.Model.Fields)
                    if (!Values(field.Get(a), field.Get(b), field.Shape, visited)) return false;
                return true;
            }
            case ValueKind.Curve:
            {
                var x = (Curve)a;
                var y = (Curve)b;
                return x.Interpolation == y.Interpolation && x.Keys.SequenceEqual(y.Keys);
            }
            case ValueKind.Gradient:
            {
                var x = (Gradient)a;
                var y = (Gradient)b;
                return x.Mode == y.Mode && x.ColorKeys.SequenceEqual(y.ColorKeys) && x.AlphaKeys.SequenceEqual(y.AlphaKeys);
            }
            case ValueKind.BoundEvent:
            {
                if (a.GetType() != b.GetType()) return false;
                var x = ((IBoundEvent)a).Bindings;
                var y = ((IBoundEvent)b).Bindings;
                if (x.Count != y.Count) return false;
                for (int i = 0; i < x.Count; i++)
                {
                    if (x[i] is null || y[i] is null)
                    {
                        if (x[i] is not null || y[i] is not null) return false;
                        continue;
                    }
                    if (x[i].Method != y[i].Method) return false;
                    // A binding to a template component equals one to its counterpart; a null or
                    // unmapped target must be identical on both sides.
                    object? target = x[i].Target;
                    if (target is not null && Map.TryGetValue(target, out var mapped)) target = mapped;
                    if (!ReferenceEquals(target, y[i].Target)) return false;
                }
                return true;
            }
            default:
                // Both values are typed as object here, so == would compare references instead of
                // contents.
                return a.Equals(b);
        }
    }

    /// <summary>
    /// Compares pairs by identity. The tuple's default equality would call the records' own Equals,
    /// so distinct records with equal contents could be mistaken for a pair already visited.
    /// </summary>
    private sealed class PairComparer : IEqualityComparer<(object, object)>
    {
        public static readonly PairComparer Instance = new();

        public bool Equals((object, object) x, (object, object) y) => ReferenceEquals(x.Item1, y.Item1) && ReferenceEquals(x.Item2, y.Item2);

        public int GetHashCode((object, object) pair) =>
            HashCode.Combine(RuntimeHelpers.GetHashCode(pair.Item1), RuntimeHelpers.GetHashCode(pair.Item2));
    }
}
