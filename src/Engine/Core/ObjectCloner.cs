// [Serializable] and [NonSerialized] mark what a clone copies; nothing here uses formatter serialization.
#pragma warning disable SYSLIB0050

using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace BeadBench.Engine;

/// <summary>
/// Clones a hierarchy with its components. Field values are copied; references to scene objects or
/// components inside the cloned hierarchy are remapped to their clones, references outside are kept.
/// Arrays, lists and [Serializable] data classes of the game are copied deeply so that clones never
/// share mutable lists; delegates and [NonSerialized] fields keep the clone's own values (they are runtime state).
/// Other reference types (meshes, materials, textures, strings) are shared, as assets are.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Filled on first use of each type by FieldsOf, so the reflection walk and its filtering run
    /// once per type rather than on each clone.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>
    /// Works in two passes: the whole hierarchy is built first, then fields are copied, so a field
    /// can refer to an object that comes later in the hierarchy. Given a component, it clones the
    /// component's entire object and returns the matching component of the clone.
    /// </summary>
    public static T Clone<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        var sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("Only scene objects and components can be instantiated.", nameof(original)),
        };
        if (original.IsDestroyed)
        {
            throw new ArgumentException("Cannot instantiate a destroyed object.", nameof(original));
        }

        // Keys compare by identity, so two distinct data objects that count as equal still get
        // separate copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Clone)>();
        var world = World.Current;
        world.BeginBatch();
        try
        {
            var cloneRoot = CloneHierarchy(sourceRoot, null, map, pairs);
            foreach (var (source, clone) in pairs)
            {
                // Transforms already received their pose and parent in CloneHierarchy.
                if (clone is not Transform)
                {
                    CopyFields(source, clone, map);
                }
            }

            if (position is { } p)
            {
                // The root has no parent yet, so this local pose is also its world pose. Forcing
                // worldPositionStays then keeps it through parenting: position (1,0,0) under a
                // parent at (10,0,0) ends at world (1,0,0), not (11,0,0).
                cloneRoot.Transform.SetLocalPositionAndRotation(p, rotation ?? Quaternion.Identity);
                worldPositionStays = true;
            }

            // A parent that is itself a template has no scene, so the clone becomes part of that
            // template and stays without callbacks.
            var scene = parent is null ? SceneManager.CreationScene : parent.GameObject.scene;
            if (parent is not null)
            {
                cloneRoot.Transform.SetParentInternal(parent, worldPositionStays);
            }
            else
            {
                scene?.AddRoot(cloneRoot);
            }

            // Must follow the field copy and the parenting: this is where the clone can come
            // alive, and its callbacks should see the copied values and final place.
            cloneRoot.RefreshLiveness(scene);
            return (T)map[original];
        }
        finally
        {
            world.EndBatch();
        }
    }

    private static GameObject CloneHierarchy(GameObject source, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var st = source.Transform;
        var transform = new Transform();
        var clone = GameObject.CreateForClone(source.Name, transform);
        // Sets the field directly because SetActive would refresh activity on a half-built object.
        clone.activeSelf = source.activeSelf;
        clone.Layer = source.Layer;
        clone.Tag = source.Tag;
        transform.SetLocalPositionAndRotation(st.LocalPosition, st.LocalRotation);
        transform.LocalScale = st.LocalScale;
        if (parent is not null)
        {
            transform.SetParentInternal(parent, false);
        }

        map[source] = clone;
        map[st] = transform;
        pairs.Add((st, transform));

        foreach (var component in source.components)
        {
            // The transform was made above. A destroyed component gets no map entry, so a copied
            // reference to it still points at the source's one.
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            // Runs the parameterless constructor, private ones included, which gives fields
            // skipped by the copy their initial values.
            var copy = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            // The flag is declared on Component, where FieldsOf stops, so it has to be carried
            // over here, without raising the enabled-changed handling.
            copy.SetEnabledSilently(component.Enabled);
            clone.AttachComponent(copy, runCallbacks: false);
            map[component] = copy;
            pairs.Add((component, copy));
        }

        foreach (var child in st.children)
        {
            CloneHierarchy(child.GameObject, transform, map, pairs);
        }

        return clone;
    }

    private static void CopyFields(object source, object target, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(source.GetType()))
        {
            var value = field.GetValue(source);
            // Catches a delegate held in a field of a wider type such as object, which the
            // declared-type filter in FieldsOf lets through.
            if (value is not Delegate)
            {
                field.SetValue(target, CopyValue(value, map));
            }
        }
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case string:
                return value;
            // Reached for array and list elements; the slot becomes null, so the other elements
            // keep their indexes.
            case Delegate:
                return null;
        }

        var type = value.GetType();
        if (type.IsValueType)
        {
            return value;
        }

        // An object reached by two paths is copied once, so sharing within the source is preserved
        // in the clone.
        if (map.TryGetValue(value, out var already))
        {
            return already;
        }

        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            var copy = Array.CreateInstance(elementType, array.Length);
            // Registered before it is filled, so a cycle leading back here finds this copy instead
            // of recursing forever. Lists and data objects below do the same.
            map[value] = copy;
            if (elementType.IsPrimitive || elementType.IsEnum)
            {
                Array.Copy(array, copy, array.Length);
            }
            else
            {
                for (int i = 0; i < array.Length; i++)
                {
                    copy.SetValue(CopyValue(array.GetValue(i), map), i);
                }
            }

            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            map[value] = copy;
            foreach (var item in list)
            {
                copy.Add(CopyValue(item, map));
            }

            return copy;
        }

        if (IsGameData(type))
        {
            // No constructor runs, so none is required, and fields that CopyFields skips stay null
            // or zero.
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            CopyFields(value, copy, map);
            return copy;
        }

        // Everything left is shared with the source, including framework collections other than
        // List, such as dictionaries.
        return value;
    }

    /// <summary>The game's own [Serializable] data classes are per-object state and get deep copies.</summary>
    private static bool IsGameData(Type type)
        => (type.Attributes & TypeAttributes.Serializable) != 0 && !type.IsArray && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    /// <summary>
    /// Walks up the base types one level at a time because reflection on a derived type does not
    /// return private fields declared by its bases.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && !IsEngineBase(current); current = current.BaseType)
        {
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Delegates (events, cached callbacks) belong to the instance that built them; the
                // clone keeps the ones its own constructor made.
                if ((f.Attributes & FieldAttributes.NotSerialized) != 0 || typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    continue;
                }

                fields.Add(f);
            }
        }

        return [.. fields];
    });

    /// <summary>
    /// State declared on these types, such as the instance id, owning object and lifecycle flags,
    /// belongs to each object and must not be overwritten from the source.
    /// </summary>
    private static bool IsEngineBase(Type t) => t == typeof(object) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour);
}
