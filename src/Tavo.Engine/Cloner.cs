/*
 * Repairs the fields of a component copy that still point at the objects and collections of its
 * template. Remap looks up the field plans for the copy's type, computes a new value for each
 * planned field and writes it back only if it changed. PlanFor builds the plans by reflection
 * through Classify and caches them per type. The map leads from template objects to their copies,
 * so it must hold the whole copied hierarchy before Remap runs; an object missing from it is
 * treated as an outside reference.
 */
using System.Collections;
using System.Reflection;

namespace Tavo.Engine;

/// <summary>
/// Fixes up the fields of a copied behaviour: references into the copied hierarchy go to the copy's
/// counterparts, outside references stay, and collections become new collections (shallow) so a copy
/// never shares a list with its template. Field plans are found once per type.
/// </summary>
internal sealed class Cloner
{
    private readonly Dictionary<Type, FieldPlan[]> plans = [];

    public void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var plan in PlanFor(copy.GetType()))
        {
            var value = plan.Field.GetValue(copy);
            if (value is null)
            {
                continue;
            }

            object? next = plan.Kind switch
            {
                FieldKind.Reference => map.TryGetValue(value, out var m) ? m : value,
                FieldKind.Array => CopyArray((Array)value, map),
                FieldKind.List => CopyList((IList)value, plan, map),
                FieldKind.Collection => plan.CopyConstructor!.Invoke([value]),
                _ => value,
            };

            // An outside reference comes back as the same object, so the reflective write is
            // skipped.
            if (!ReferenceEquals(next, value))
            {
                plan.Field.SetValue(copy, next);
            }
        }
    }

    private FieldPlan[] PlanFor(Type type)
    {
        if (plans.TryGetValue(type, out var plan))
        {
            return plan;
        }

        var list = new List<FieldPlan>();
        var engine = typeof(Component).Assembly;
        // The walk stops at the first engine type, so engine fields get no plan. DeclaredOnly at
        // each level is needed because reflection on a derived type does not return the private
        // fields of its bases.
        for (var t = type; t is not null && t.Assembly != engine; t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var p = Classify(f);
                if (p is not null)
                {
                    list.Add(p);
                }
            }
        }

        plan = list.ToArray();
        plans[type] = plan;
        return plan;
    }

    /// <summary>
    /// A null result means the field keeps the value it already has in the copy, as numbers and
    /// strings do.
    /// </summary>
    private static FieldPlan? Classify(FieldInfo f)
    {
        var ft = f.FieldType;
        // A field declared as object may hold a scene object, which only the map lookup on its
        // actual value can tell.
        if (IsSceneReference(ft) || ft == typeof(object))
        {
            return new FieldPlan(f, FieldKind.Reference, null);
        }

        if (ft.IsArray)
        {
            return new FieldPlan(f, FieldKind.Array, null);
        }

        if (!ft.IsGenericType)
        {
            return null;
        }

        var def = ft.GetGenericTypeDefinition();
        var args = ft.GetGenericArguments();
        if (def == typeof(List<>))
        {
            return new FieldPlan(f, FieldKind.List, ft.GetConstructor([typeof(IEnumerable<>).MakeGenericType(args)])) { RemapElements = IsSceneReference(args[0]) };
        }

        if (def == typeof(HashSet<>) || def == typeof(Queue<>) || def == typeof(Stack<>) || def == typeof(LinkedList<>))
        {
            // Elements of these collections are carried over as they are, without a map lookup;
            // only lists and arrays have theirs remapped.
            var ctor = ft.GetConstructor([typeof(IEnumerable<>).MakeGenericType(args)]);
            return ctor is null ? null : new FieldPlan(f, FieldKind.Collection, ctor);
        }

        if (def == typeof(Dictionary<,>))
        {
            var ctor = ft.GetConstructor([typeof(IDictionary<,>).MakeGenericType(args)]);
            return ctor is null ? null : new FieldPlan(f, FieldKind.Collection, ctor);
        }

        return null;
    }

    /// <summary>
    /// Interfaces outside the System namespaces count because a game component may implement them.
    /// A value that is no scene object simply misses the map and stays.
    /// </summary>
    private static bool IsSceneReference(Type t) =>
        t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) || (t.IsInterface && !t.IsGenericType && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true);

    private static Array CopyArray(Array source, Dictionary<object, object> map)
    {
        // Clone is shallow, so the slots still hold the template's references until the loop swaps
        // them.
        var copy = (Array)source.Clone();
        if (IsSceneReference(source.GetType().GetElementType()!))
        {
            for (int i = 0; i < copy.Length; i++)
            {
                var v = copy.GetValue(i);
                if (v is not null && map.TryGetValue(v, out var m))
                {
                    copy.SetValue(m, i);
                }
            }
        }

        return copy;
    }

    private static IList CopyList(IList source, FieldPlan plan, Dictionary<object, object> map)
    {
        // The cached constructor builds exactly the declared type. A subclass of List<T> is
        // created from its runtime type instead and needs a constructor that accepts the source
        // list.
        var copy = (IList)(source.GetType() == plan.Field.FieldType && plan.CopyConstructor is not null
            ? plan.CopyConstructor.Invoke([source])
            : Activator.CreateInstance(source.GetType(), source)!);
        if (plan.RemapElements)
        {
            for (int i = 0; i < copy.Count; i++)
            {
                var v = copy[i];
                // With a copied child and an outside object in the list, the first becomes the
                // child's copy and the second stays.
                if (v is not null && map.TryGetValue(v, out var m))
                {
                    copy[i] = m;
                }
            }
        }

        return copy;
    }

    private enum FieldKind
    {
        Reference,
        Array,
        List,
        Collection,
    }

    /// <summary>
    /// CopyConstructor is null for references and arrays. Classify never makes a Collection plan
    /// without one, which Remap relies on.
    /// </summary>
    private sealed record FieldPlan(FieldInfo Field, FieldKind Kind, ConstructorInfo? CopyConstructor)
    {
        public bool RemapElements { get; init; }
    }
}
