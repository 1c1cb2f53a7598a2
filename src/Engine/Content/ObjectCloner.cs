using System.Collections;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Content;

/// <summary>
/// Copies a template hierarchy with its authored state: names, tags, layers, self-active flags, local
/// transforms, child order, components in their creation order and every field the content model
/// carries. References to objects, transforms and components inside the hierarchy point to their
/// copies; everything else (assets, other templates, objects outside) is shared. Lists, arrays, records
/// and bound events are copied deeply, each instance once, so cycles and shared records survive.
/// </summary>
internal static class ObjectCloner
{
    // One copier per thread, reused so a clone allocates only the copy itself; a clone started while
    // another is under way (from a constructor) gets a fresh one.
    [ThreadStatic] private static Copier? t_spare;

    /// <summary>Returns a copy of <paramref name="template"/> made outside every scene (so inactive).</summary>
    public static SceneObject Clone(World world, SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(template);
        var copier = t_spare ?? new Copier(ObjectClonerPlan.Of);
        t_spare = null;
        try
        {
            return copier.Clone(world, template);
        }
        finally
        {
            copier.Reset();
            t_spare = copier;
        }
    }

    /// <summary>A copy made with the reflection-only plans, as on a runtime that cannot compile code.</summary>
    internal static SceneObject CloneReflected(World world, SceneObject template) =>
        new Copier(ObjectClonerPlan.Reflected).Clone(world, template);

    /// <summary>Copies values by shape; <see cref="Map"/> holds every original already copied.</summary>
    internal sealed class Copier
    {
        private static readonly Comparison<Component> BySequence = static (a, b) => a.Sequence.CompareTo(b.Sequence);

        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        private readonly List<Component> _sources = new();
        private readonly List<Component> _copies = new();
        private readonly List<ObjectClonerPlan> _plans = new();
        private readonly Func<Type, ObjectClonerPlan> _planOf;

        public Copier(Func<Type, ObjectClonerPlan> planOf) => _planOf = planOf;

        public SceneObject Clone(World world, SceneObject template)
        {
            var root = world.CreateTemplate(template.Name);
            CopyObject(template, root);
            CopyChildren(world, template, root);

            // Components of the whole hierarchy in creation order, so hooks among the copies run in the
            // same order as among the originals.
            Collect(template, _sources);
            if (!InCreationOrder(_sources)) _sources.Sort(BySequence);
            for (int i = 0; i < _sources.Count; i++)
            {
                var source = _sources[i];
                var plan = _planOf(source.GetType());
                var owner = (SceneObject)Map[source.SceneObject];
                var copy = owner.AddComponent((Component)plan.Create());
                Map[source] = copy;
                _copies.Add(copy);
                _plans.Add(plan);
            }

            for (int i = 0; i < _sources.Count; i++)
            {
                var plan = _plans[i];
                if (plan.HasFields) plan.CopyFields(_sources[i], _copies[i], this);
                if (plan.HasEnabled) ((Behaviour)_copies[i]).Enabled = ((Behaviour)_sources[i]).Enabled;
            }
            return root;
        }

        /// <summary>Forgets the last clone, keeping the room it needed.</summary>
        public void Reset()
        {
            Map.Clear();
            _sources.Clear();
            _copies.Clear();
            _plans.Clear();
        }

        private void CopyObject(SceneObject source, SceneObject copy)
        {
            copy.Tag = source.Tag;
            copy.Layer = source.Layer;
            copy.Transform.CopyLocalFrom(source.Transform);
            copy.SetActive(source.IsSelfActive);
            Map[source] = copy;
            Map[source.Transform] = copy.Transform;
        }

        private void CopyChildren(World world, SceneObject source, SceneObject copy)
        {
            var children = source.Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i].SceneObject;
                if (!child.IsAlive) continue;
                var childCopy = world.CreateObject(child.Name, copy.Transform);
                CopyObject(child, childCopy);
                CopyChildren(world, child, childCopy);
            }
        }

        private static void Collect(SceneObject obj, List<Component> results)
        {
            var components = obj.ComponentList;
            for (int i = 0; i < components.Count; i++)
                if (components[i].IsAlive) results.Add(components[i]);
            var children = obj.Transform.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i].SceneObject.IsAlive) Collect(children[i].SceneObject, results);
        }

        private static bool InCreationOrder(List<Component> components)
        {
            for (int i = 1; i < components.Count; i++)
                if (components[i - 1].Sequence > components[i].Sequence) return false;
            return true;
        }

        public object? Copy(object? value, TypeShape shape)
        {
            if (value is null || shape.IsPlain) return value;
            switch (shape.Kind)
            {
                case ValueKind.Nullable:
                    return Copy(value, shape.Element!);
                case ValueKind.SceneObject:
                case ValueKind.Transform:
                case ValueKind.Component:
                case ValueKind.Opaque:
                    return Map.TryGetValue(value, out var mapped) ? mapped : value;
                case ValueKind.List:
                    return CopyList((IList)value, shape.Element!);
                case ValueKind.Array:
                    return CopyArray((Array)value, shape.Element!);
                case ValueKind.Record:
                    return CopyRecord(value);
                case ValueKind.BoundEvent:
                    return CopyEvent((IBoundEvent)value);
                case ValueKind.Curve:
                    return CopyShared(value, static v => new Curve((Curve)v));
                case ValueKind.Gradient:
                    return CopyShared(value, static v => new Gradient((Gradient)v));
                default:
                    return value;
            }
        }

        private object CopyList(IList list, TypeShape element)
        {
            if (Map.TryGetValue(list, out var done)) return done;
            var plan = _planOf(list.GetType());
            var copy = element.IsPlain && plan.CopyPlainList is { } copyPlain
                ? (IList)copyPlain(list)
                : (IList)plan.Create();
            Map[list] = copy;
            if (copy.Count == 0)
            {
                for (int i = 0; i < list.Count; i++) copy.Add(Copy(list[i], element));
            }
            return copy;
        }

        private Array CopyArray(Array array, TypeShape element)
        {
            if (Map.TryGetValue(array, out var done)) return (Array)done;
            if (element.IsPlain)
            {
                var plain = (Array)array.Clone();
                Map[array] = plain;
                return plain;
            }
            var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
            Map[array] = copy;
            if (copy is object?[] references)
            {
                // Arrays of references read and write without boxing.
                var originals = (object?[])array;
                for (int i = 0; i < originals.Length; i++) references[i] = Copy(originals[i], element);
            }
            else
            {
                for (int i = 0; i < array.Length; i++) copy.SetValue(Copy(array.GetValue(i), element), i);
            }
            return copy;
        }

        private object CopyRecord(object record)
        {
            var type = record.GetType();
            var shape = TypeShape.Of(type);
            // A subclass content cannot rebuild (no fields of its own, no parameterless constructor) is shared.
            if (shape.Kind != ValueKind.Record) return Map.TryGetValue(record, out var other) ? other : record;
            var plan = _planOf(type);
            if (type.IsValueType)
            {
                if (!shape.Model.NeedsDeepCopy) return record;
                // The box came fresh from a field or element read, so it can take the copied fields in place.
                plan.CopyFields(record, record, this);
                return record;
            }
            if (Map.TryGetValue(record, out var done)) return done;
            var copy = plan.Create();
            Map[record] = copy;
            plan.CopyFields(record, copy, this);
            return copy;
        }

        /// <summary>A copy made once per original, so two fields holding one curve still hold one curve.</summary>
        private object CopyShared(object value, Func<object, object> copy)
        {
            if (Map.TryGetValue(value, out var done)) return done;
            var made = copy(value);
            Map[value] = made;
            return made;
        }

        private object CopyEvent(IBoundEvent source)
        {
            if (Map.TryGetValue(source, out var done)) return done;
            var copy = (IBoundEvent)_planOf(source.GetType()).Create();
            Map[source] = copy;
            var bindings = source.Bindings;
            for (int i = 0; i < bindings.Count; i++)
            {
                var binding = bindings[i];
                if (binding is null) continue;
                var target = binding.Target is not null && Map.TryGetValue(binding.Target, out var mapped) ? (Component)mapped : binding.Target;
                copy.Bindings.Add(new EventBinding(target, binding.Method));
            }
            return copy;
        }
    }
}
