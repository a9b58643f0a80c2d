using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Rimbo.Engine.SceneGraph;

/// <summary>Maps originals to copies while a tree is cloned, so references inside the tree follow.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<EngineObject, EngineObject> Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of <paramref name="original"/> if it is part of the cloned tree, else the original itself.</summary>
    public T? Remap<T>(T? original) where T : EngineObject
        => original is not null && Map.TryGetValue(original, out var copy) ? (T)copy : original;
}

/// <summary>
/// A node tree kept outside the scene that can be instantiated: a deep copy of its nodes and
/// components with their settings. Fields of a component that point into the tree (nodes,
/// components, and arrays or lists of them) point into the copy afterwards; arrays and lists
/// are copied, so copies never share them. Other reference fields (materials, meshes,
/// delegates) are shared, as settings are; a component that needs more overrides OnCloned.
/// </summary>
public sealed class Template
{
    public Template(Node prototype)
    {
        if (prototype.Scene is not null) throw new ArgumentException("A template lives outside the scene.");
        Prototype = prototype;
    }

    public Node Prototype { get; }

    /// <summary>Instantiates under <paramref name="parent"/> at a world position and rotation.</summary>
    public Node Instantiate(Node parent, Vector3 position, Quaternion rotation)
    {
        var copy = CloneTree(Prototype);
        // The copy is placed before it enters the scene, so that Awake and OnEnable see where it stands.
        copy.LocalPosition = parent.InverseTransformPoint(position);
        copy.LocalRotation = Quaternion.Inverse(parent.Rotation) * rotation;
        copy.SetParent(parent);
        return copy;
    }

    /// <summary>Instantiates under <paramref name="parent"/>, keeping the template's local transform.</summary>
    public Node Instantiate(Node parent)
    {
        var copy = CloneTree(Prototype);
        copy.SetParent(parent);
        return copy;
    }

    internal static Node CloneTree(Node source)
    {
        var map = new CloneMap();
        var copy = CopyNodes(source, map);
        copy.RecomputeActiveDetached();
        foreach (var (orig, cp) in map.Map)
            if (cp is Component c) FixReferences(c, map);
        foreach (var (_, cp) in map.Map)
            if (cp is Component c) c.OnCloned(map);
        return copy;
    }

    private static Node CopyNodes(Node src, CloneMap map)
    {
        var n = src.ShallowCopy();
        map.Map[src] = n;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = CloneComponent(c);
            n.AdoptCloneComponent(cc);
            map.Map[c] = cc;
        }
        foreach (var child in src.Children)
        {
            if (child.IsDestroyed) continue;
            n.AdoptClone(CopyNodes(child, map));
        }
        return n;
    }

    private static readonly MethodInfo CloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static Component CloneComponent(Component c)
    {
        var copy = (Component)CloneMethod.Invoke(c, null)!;
        copy.Node = null!;
        copy.Awoken = copy.Started = copy.StartQueued = copy.EnabledCalled = copy.Registered = false;
        copy.ListIndex = -1;
        copy.IsDestroyed = copy.IsDestroyPending = false;
        return copy;
    }

    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    private static FieldInfo[] ReferenceFields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var type = t; type is not null && type != typeof(Component); type = type.BaseType)
                foreach (var fi in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // References into the tree, and arrays and lists, which each copy gets of its own.
                    var ft = fi.FieldType;
                    if (typeof(EngineObject).IsAssignableFrom(ft)
                        || ft.IsArray
                        || (ft.IsGenericType && IsCopiedCollection(ft.GetGenericTypeDefinition())))
                        list.Add(fi);
                }
            f = list.ToArray();
            FieldCache[t] = f;
            return f;
        }
    }

    /// <summary>Collections that a copy gets its own of (a plain field copy would share them between instances).</summary>
    private static bool IsCopiedCollection(Type generic) =>
        generic == typeof(List<>) || generic == typeof(HashSet<>) || generic == typeof(Dictionary<,>);

    private static object CopySet(object set, CloneMap map)
    {
        var type = set.GetType();
        var comparer = type.GetProperty("Comparer")!.GetValue(set);
        var copy = Activator.CreateInstance(type, comparer)!;
        var add = type.GetMethod("Add")!;
        foreach (var item in (IEnumerable)set)
            add.Invoke(copy, new[] { item is EngineObject e ? map.Remap(e) : item });
        return copy;
    }

    private static object CopyDictionary(IDictionary dict, CloneMap map)
    {
        var type = dict.GetType();
        var comparer = type.GetProperty("Comparer")!.GetValue(dict);
        var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
        foreach (DictionaryEntry kv in dict)
            copy.Add(kv.Key is EngineObject k ? map.Remap(k)! : kv.Key, kv.Value is EngineObject v ? map.Remap(v) : kv.Value);
        return copy;
    }

    private static void FixReferences(Component c, CloneMap map)
    {
        foreach (var fi in ReferenceFields(c.GetType()))
        {
            var value = fi.GetValue(c);
            switch (value)
            {
                case null: break;
                case EngineObject eo: fi.SetValue(c, map.Remap(eo)); break;
                case Array arr:
                    var na = (Array)arr.Clone();
                    if (na.Rank == 1 && !arr.GetType().GetElementType()!.IsValueType)
                        for (int i = 0; i < na.Length; i++)
                            if (na.GetValue(i) is EngineObject e) na.SetValue(map.Remap(e), i);
                    fi.SetValue(c, na);
                    break;
                case var set when set.GetType().IsGenericType && set.GetType().GetGenericTypeDefinition() == typeof(HashSet<>):
                    fi.SetValue(c, CopySet(set, map));
                    break;
                case IDictionary dict:
                    fi.SetValue(c, CopyDictionary(dict, map));
                    break;
                case IList list:
                    var nl = (IList)Activator.CreateInstance(list.GetType())!;
                    foreach (var item in list) nl.Add(item is EngineObject e2 ? map.Remap(e2) : item);
                    fi.SetValue(c, nl);
                    break;
            }
        }
    }
}
