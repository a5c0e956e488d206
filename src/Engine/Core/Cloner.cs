using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace TunnelSwing.Engine;

/// <summary>
/// Copies object trees. Every component is copied field by field; fields that point at an object, transform or
/// component inside the copied tree are pointed at its copy, also inside lists and arrays. Lists and arrays
/// are copied so copies never share them; other references (meshes, sprites, settings) stay shared.
/// </summary>
static class Cloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays,
        Vector3? position = null, Quaternion? rotation = null) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        var sourceRoot = original switch
        {
            GameObject go => go,
            Component c => c.gameObject,
            _ => throw new ArgumentException("only objects and components can be copied", nameof(original)),
        };
        if (sourceRoot._destroyed) throw new ArgumentException("cannot copy a destroyed object", nameof(original));

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copyRoot = CopyTree(sourceRoot, map);

        // Remap references inside the copies.
        foreach (var pair in map)
            if (pair.Value is Component comp && comp is not Transform) Remap(comp, map);
        foreach (var pair in map)
            if (pair.Value is Component comp) comp.OnCloned();

        // Place the root, then let the copy wake (Awake/OnEnable) through the normal activation path.
        var rootT = copyRoot.transform;
        if (parent is not null)
        {
            if (worldPositionStays)
            {
                var wp = sourceRoot.transform.position;
                var wr = sourceRoot.transform.rotation;
                rootT.SetParentSilently(parent);
                rootT.SetPositionAndRotation(wp, wr);
            }
            else rootT.SetParentSilently(parent);
        }
        if (position is { } p) rootT.position = p;
        if (rotation is { } r) rootT.rotation = r;

        copyRoot.ActivateCopy();
        return (T)map[original];
    }

    static GameObject CopyTree(GameObject source, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = GameObject.CreateDetached(source.name + (map.Count == 0 ? "(Clone)" : ""), source);
        map[source] = copy;
        map[source.transform] = copy.transform;
        for (int i = 1; i < source._components.Count; i++)
        {
            var c = source._components[i];
            if (c._destroyed) continue;
            var cc = (Component)c.CopyFields();
            cc._gameObject = copy;
            cc._destroyed = false;
            copy._components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in source.transform._children)
        {
            if (child._destroyed) continue;
            var childCopy = CopyTree(child.gameObject, map);
            childCopy.transform._parent = copy.transform;
            copy.transform._children.Add(childCopy.transform);
        }
        return copy;
    }

    static void Remap(Component target, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(target.GetType()))
        {
            var value = f.GetValue(target);
            if (value is null) continue;
            var replaced = RemapValue(value, map);
            if (!ReferenceEquals(replaced, value)) f.SetValue(target, replaced);
        }
    }

    static object RemapValue(object value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject eo:
                return map.TryGetValue(eo, out var m) ? m : eo;
            case IInstanceCopy own:
                return own.CopyForInstance(o => map.TryGetValue(o, out var mo) ? mo : o);
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is EngineObject e && map.TryGetValue(e, out var me)) copy.SetValue(me, i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = NewList(list);
                foreach (var item in list)
                    copy.Add(item is EngineObject e && map.TryGetValue(e, out var me) ? me : item);
                return copy;
            }
            default:
                return value;
        }
    }

    /// <summary>A new, empty list of the same type as the given one, with room for its items.</summary>
    // The constructors of every List<> the program makes are kept, and the list in hand proves its type is one.
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "List<>'s constructors are kept by the dependency above.")]
    static IList NewList(IList list) => (IList)Activator.CreateInstance(list.GetType(), list.Count)!;

    /// <summary>The fields of a component type that may need remapping: references, and values that copy themselves.</summary>
    static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(ComponentFields)] Type type)
    {
        if (FieldCache.TryGetValue(type, out var known)) return known;
        var list = new List<FieldInfo>();
        for (var cur = type; cur is not null && cur != typeof(Component) && cur != typeof(Behaviour); cur = BaseOf(cur))
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(CompilerGeneratedAttribute)) && !f.Name.Contains("k__BackingField", StringComparison.Ordinal)) continue;
                if (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string)) continue;
                // A value is only ever changed by a copy when it copies itself (see RemapValue).
                if (f.FieldType.IsValueType && !typeof(IInstanceCopy).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return FieldCache.GetOrAdd(type, list.ToArray());
    }

    const DynamicallyAccessedMemberTypes ComponentFields = DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    // Every class between a component type and Component derives from Component, whose annotation keeps its fields.
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "Component's annotation applies to every type derived from it.")]
    [return: DynamicallyAccessedMembers(ComponentFields)]
    static Type? BaseOf(Type type) => type.BaseType;
}

/// <summary>
/// A field value that must not be shared between a template and its copies (an event with its listeners, say).
/// The cloner asks it for a copy; remap turns a template's object into the copy's counterpart.
/// </summary>
public interface IInstanceCopy
{
    object CopyForInstance(Func<EngineObject, EngineObject> remap);
}
