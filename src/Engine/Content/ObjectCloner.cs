using System.Collections;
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
    /// <summary>Returns a copy of <paramref name="template"/> made outside every scene (so inactive).</summary>
    public static SceneObject Clone(World world, SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(template);
        var copier = new Copier();
        var root = world.CreateTemplate(template.Name);
        CopyObject(template, root, copier.Map);
        CopyChildren(world, template, root, copier.Map);

        // Components of the whole hierarchy in creation order, so hooks among the copies run in the
        // same order as among the originals.
        var sources = new List<Component>();
        Collect(template, sources);
        sources.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
        var copies = new Component[sources.Count];
        for (int i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            var owner = (SceneObject)copier.Map[source.SceneObject];
            copies[i] = owner.AddComponent(source.GetType());
            copier.Map[source] = copies[i];
        }

        for (int i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            var copy = copies[i];
            var model = TypeModel.Of(source.GetType());
            foreach (var field in model.Fields) field.Set(copy, copier.Copy(field.Get(source), field.Shape));
            if (model.HasEnabled) ((Behaviour)copy).Enabled = ((Behaviour)source).Enabled;
        }
        return root;
    }

    private static void CopyObject(SceneObject source, SceneObject copy, Dictionary<object, object> map)
    {
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.Transform.CopyLocalFrom(source.Transform);
        copy.SetActive(source.IsSelfActive);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
    }

    private static void CopyChildren(World world, SceneObject source, SceneObject copy, Dictionary<object, object> map)
    {
        var children = source.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.IsAlive) continue;
            var childCopy = world.CreateObject(child.Name, copy.Transform);
            CopyObject(child, childCopy, map);
            CopyChildren(world, child, childCopy, map);
        }
    }

    private static void Collect(SceneObject obj, List<Component> results)
    {
        foreach (var component in obj.Components)
            if (component.IsAlive) results.Add(component);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.IsAlive) Collect(children[i].SceneObject, results);
    }

    /// <summary>Copies values by shape; <see cref="Map"/> holds every original already copied.</summary>
    private sealed class Copier
    {
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);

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
            var type = list.GetType();
            var copy = element.IsPlain && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)
                ? (IList)Activator.CreateInstance(type, list)!
                : (IList)Activator.CreateInstance(type)!;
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
            var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
            Map[array] = copy;
            if (element.IsPlain) Array.Copy(array, copy, array.Length);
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
            var model = shape.Model;
            if (type.IsValueType)
            {
                if (!model.NeedsDeepCopy) return record;
                // The box came fresh from a field or element read, so it can take the copied fields in place.
                foreach (var field in model.Fields) field.Set(record, Copy(field.Get(record), field.Shape));
                return record;
            }
            if (Map.TryGetValue(record, out var done)) return done;
            var copy = model.CreateInstance();
            Map[record] = copy;
            foreach (var field in model.Fields) field.Set(copy, Copy(field.Get(record), field.Shape));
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
            var copy = (IBoundEvent)Activator.CreateInstance(source.GetType())!;
            Map[source] = copy;
            foreach (var binding in source.Bindings)
            {
                if (binding is null) continue;
                var target = binding.Target is not null && Map.TryGetValue(binding.Target, out var mapped) ? (Component)mapped : binding.Target;
                copy.Bindings.Add(new EventBinding(target, binding.Method));
            }
            return copy;
        }
    }
}
