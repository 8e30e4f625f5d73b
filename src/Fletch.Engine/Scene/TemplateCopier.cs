using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Fletch.Engine.Scene;

/// <summary>
/// Clones an object tree as a serialising engine does: objects, transforms and components with their content fields
/// (public fields unless <see cref="NonSerializedAttribute"/>, non-public fields with
/// <see cref="SerializeFieldAttribute"/>; readonly fields and everything else start from the constructor).
/// <para>What a content field of the copy holds, by the kind of value:</para>
/// <list type="bullet">
/// <item>An object, transform or component inside the copied tree: its copy. Outside the tree: the same reference.</item>
/// <item>A plain object (a class of our own marked <see cref="SerializableAttribute"/>): a copy of its own, made with
/// its parameterless constructor (which it must have) and its content fields copied by these same rules. An object
/// reached twice within one copy is copied once, so shared and cyclic references keep their shape inside the copy.</item>
/// <item>Arrays and lists: new ones, every element copied by these rules (nested arrays and lists too). Dictionaries:
/// new ones, keys kept, values copied by these rules.</item>
/// <item>A struct of our own marked <see cref="SerializableAttribute"/>: its value, with its content fields copied by
/// these rules (so a list inside it is a new one).</item>
/// <item>A delegate: each entry whose target is inside the tree is bound to the target's copy; a lambda's captured
/// variables are copied by these rules (so a captured component of the tree becomes its copy); other entries are
/// kept. A copy never calls into its template or into another copy through a delegate it got this way.</item>
/// <item>Everything else (values, strings, meshes, clips and other shared assets): the same value.</item>
/// </list>
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, Func<object>> s_factories = new();
    private static readonly ConcurrentDictionary<Type, Action<object, object, CopyMap>> s_copiers = new();

    // The table and pair list of the last small copy on this thread, kept for the next one: a pin or an arrow made in
    // play then allocates only its own objects. A copy made while one runs (a copier that copies) gets fresh ones.
    [ThreadStatic] private static CopyMap? t_map;
    [ThreadStatic] private static List<(Component From, Component To)>? t_pairs;
    private const int KeptScratch = 256;

    public static GameObject Copy(GameObject source, Scene? scene, List<Component> copiedComponents)
    {
        CopyMap map = t_map ?? new CopyMap();
        List<(Component From, Component To)> pairs = t_pairs ?? new List<(Component From, Component To)>();
        t_map = null;
        t_pairs = null;
        GameObject root = CopyTree(source, scene, null, map, pairs);
        foreach ((Component from, Component to) in pairs)
        {
            CopierFor(from.GetType())(from, to, map);
            copiedComponents.Add(to);
        }
        // A big copy's table is let go: clearing it would cost its whole size on every small copy after.
        if (map.Count <= KeptScratch && pairs.Count <= KeptScratch)
        {
            map.Clear();
            pairs.Clear();
            t_map = map;
            t_pairs = pairs;
        }
        return root;
    }

    private static GameObject CopyTree(GameObject source, Scene? scene, Transform? parent, CopyMap map, List<(Component, Component)> pairs)
    {
        var copy = new GameObject(source.Name, scene) { Tag = source.Tag };
        copy.Layer = source.Layer;
        copy.SetActiveSelfRaw(source.ActiveSelf);
        Transform st = source.Transform;
        copy.Transform.SetLocalRaw(st.LocalPosition, st.LocalRotation, st.LocalScale);
        parent?.AttachChildRaw(copy.Transform);
        map.Add(source, copy);
        map.Add(st, copy.Transform);
        foreach (Component c in source.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = (Component)New(c.GetType());
            cc.GameObject = copy;
            cc.Enabled = c.Enabled;
            copy.AddComponentRaw(cc);
            map.Add(c, cc);
            pairs.Add((c, cc));
        }
        foreach (Transform child in st.Children)
        {
            if (!child.IsDestroyed) CopyTree(child.GameObject, scene, copy.Transform, map, pairs);
        }
        return copy;
    }

    /// <summary>A new instance of a component or plain class from its parameterless constructor.</summary>
    internal static object New(Type type) => s_factories.GetOrAdd(type, static t =>
    {
        ConstructorInfo ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{t.Name} cannot be copied: it has no parameterless constructor.");
        return Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(ctor), typeof(object))).Compile();
    })();

    /// <summary>Copies the content fields of <paramref name="type"/> from one instance to another.</summary>
    internal static Action<object, object, CopyMap> CopierFor(Type type) => s_copiers.GetOrAdd(type, BuildCopier);

    private static Action<object, object, CopyMap> BuildCopier(Type type)
    {
        ParameterExpression src = Expression.Parameter(typeof(object), "src");
        ParameterExpression dst = Expression.Parameter(typeof(object), "dst");
        ParameterExpression map = Expression.Parameter(typeof(CopyMap), "map");
        ParameterExpression s = Expression.Variable(type, "s");
        ParameterExpression d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        IEnumerable<FieldInfo> fields = CopyMap.IsCapture(type) ? AllFields(type) : ContentFields(type);
        foreach (FieldInfo f in fields)
        {
            Expression value = Expression.Field(s, f);
            body.Add(Expression.Assign(Expression.Field(d, f), CopiedValue(value, f.FieldType, map)));
        }
        body.Add(Expression.Empty());
        var block = Expression.Block(new[] { s, d }, body);
        return Expression.Lambda<Action<object, object, CopyMap>>(block, src, dst, map).Compile();
    }

    /// <summary>
    /// A function that copies a value of <typeparamref name="T"/> by the rules above, or null where every value of the
    /// type is kept as it is.
    /// </summary>
    internal static Func<T, CopyMap, T>? ValueCopierOf<T>()
    {
        ParameterExpression value = Expression.Parameter(typeof(T), "value");
        ParameterExpression map = Expression.Parameter(typeof(CopyMap), "map");
        Expression copied = CopiedValue(value, typeof(T), map);
        return copied == value ? null : Expression.Lambda<Func<T, CopyMap, T>>(copied, value, map).Compile();
    }

    private static Expression CopiedValue(Expression value, Type t, ParameterExpression map)
    {
        if (t.IsValueType) return CopyMap.IsPlainStruct(t) ? CopiedStruct(value, t, map) : value;
        if (t == typeof(string) || t.IsPointer) return value;
        if (typeof(Delegate).IsAssignableFrom(t))
            return Expression.Convert(Expression.Call(map, typeof(CopyMap).GetMethod(nameof(CopyMap.Delegate))!, value), t);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            Type e = t.GetElementType()!;
            return Expression.Call(map, typeof(CopyMap).GetMethod(nameof(CopyMap.Array))!.MakeGenericMethod(e), value);
        }
        if (t.IsGenericType)
        {
            Type g = t.GetGenericTypeDefinition();
            if (g == typeof(List<>))
                return Expression.Call(map, typeof(CopyMap).GetMethod(nameof(CopyMap.List))!.MakeGenericMethod(t.GetGenericArguments()), value);
            if (g == typeof(Dictionary<,>))
                return Expression.Call(map, typeof(CopyMap).GetMethod(nameof(CopyMap.Dictionary))!.MakeGenericMethod(t.GetGenericArguments()), value);
        }
        if (CopyMap.MayHoldCopiedValue(t))
            return Expression.Convert(Expression.Call(map, typeof(CopyMap).GetMethod(nameof(CopyMap.Ref))!, value), t);
        return value;
    }

    // A struct of our own marked serializable: a copy of the value whose content fields are copied by the rules
    // above (a list in it becomes a list of its own); the value itself where none of them needs it.
    private static Expression CopiedStruct(Expression value, Type t, ParameterExpression map)
    {
        ParameterExpression copy = Expression.Variable(t, "copy");
        var body = new List<Expression> { Expression.Assign(copy, value) };
        foreach (FieldInfo f in ContentFields(t))
        {
            Expression field = Expression.Field(copy, f);
            Expression copied = CopiedValue(field, f.FieldType, map);
            if (!ReferenceEquals(copied, field)) body.Add(Expression.Assign(Expression.Field(copy, f), copied));
        }
        if (body.Count == 1) return value;
        body.Add(copy);
        return Expression.Block(t, new[] { copy }, body);
    }

    internal static IEnumerable<FieldInfo> ContentFields(Type type)
    {
        for (Type? t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                bool content = f.IsPublic ? !f.IsDefined(typeof(NonSerializedAttribute)) : f.IsDefined(typeof(SerializeFieldAttribute));
                if (content) yield return f;
            }
        }
    }

    // A lambda's captured variables: the compiler's class has nothing but them.
    private static IEnumerable<FieldInfo> AllFields(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Where(f => !f.IsInitOnly);
}

/// <summary>Per element type, how a copied array or list copies its elements (null: elements are kept).</summary>
internal static class ElementCopier<T>
{
    public static readonly Func<T, CopyMap, T>? Copy = TemplateCopier.ValueCopierOf<T>();
}

/// <summary>Source-to-copy table of one copy operation: scene objects of the tree, then plain objects as they are copied.</summary>
internal sealed class CopyMap
{
    private enum Kind : byte { Kept, Plain, Capture }

    private static readonly ConcurrentDictionary<Type, Kind> s_kinds = new();
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    public void Add(object from, object to) => _map[from] = to;

    public int Count => _map.Count;

    public void Clear() => _map.Clear();

    /// <summary>A reference held in a field of a scene type, a plain type, an interface or <c>object</c>.</summary>
    public object? Ref(object? value)
    {
        if (value == null) return null;
        if (_map.TryGetValue(value, out object? copy)) return copy;
        Type t = value.GetType();
        if (value is Delegate d) return Delegate(d);
        return KindOf(t) == Kind.Kept ? value : CopyObject(value, t);
    }

    public Delegate? Delegate(Delegate? source)
    {
        if (source == null) return null;
        Delegate[] entries = source.GetInvocationList();
        Delegate? result = null;
        bool changed = false;
        foreach (Delegate entry in entries)
        {
            Delegate rebound = entry;
            object? target = entry.Target;
            if (target != null)
            {
                object? newTarget = Ref(target);
                if (!ReferenceEquals(newTarget, target))
                {
                    rebound = System.Delegate.CreateDelegate(entry.GetType(), newTarget, entry.Method);
                    changed = true;
                }
            }
            result = System.Delegate.Combine(result, rebound);
        }
        // Delegates are immutable: one with nothing to re-bind is shared safely.
        return changed ? result : source;
    }

    public T[]? Array<T>(T[]? source)
    {
        if (source == null) return null;
        var copy = (T[])source.Clone();
        Func<T, CopyMap, T>? element = ElementCopier<T>.Copy;
        if (element != null)
        {
            for (int i = 0; i < copy.Length; i++) copy[i] = element(copy[i], this);
        }
        return copy;
    }

    public List<T>? List<T>(List<T>? source)
    {
        if (source == null) return null;
        var copy = new List<T>(source);
        Func<T, CopyMap, T>? element = ElementCopier<T>.Copy;
        if (element != null)
        {
            for (int i = 0; i < copy.Count; i++) copy[i] = element(copy[i], this);
        }
        return copy;
    }

    public Dictionary<TKey, TValue>? Dictionary<TKey, TValue>(Dictionary<TKey, TValue>? source) where TKey : notnull
    {
        if (source == null) return null;
        var copy = new Dictionary<TKey, TValue>(source, source.Comparer);
        Func<TValue, CopyMap, TValue>? element = ElementCopier<TValue>.Copy;
        if (element != null)
        {
            foreach ((TKey key, TValue value) in source) copy[key] = element(value, this);
        }
        return copy;
    }

    private object CopyObject(object source, Type type)
    {
        object copy = TemplateCopier.New(type);
        _map[source] = copy; // before its fields, so a reference back to it finds this copy
        TemplateCopier.CopierFor(type)(source, copy, this);
        return copy;
    }

    /// <summary>Fields of these types go through <see cref="Ref"/>: the value may be remapped or copied.</summary>
    public static bool MayHoldCopiedValue(Type t) =>
        t == typeof(object) || t.IsInterface || typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) ||
        t == typeof(Transform) || IsPlain(t) || (!t.IsSealed && !IsFramework(t));

    /// <summary>A class of our own marked serializable: copied by value.</summary>
    public static bool IsPlain(Type t) => KindOf(t) == Kind.Plain;

    /// <summary>A struct of our own marked serializable: its content fields are copied by the rules, not just its bits.</summary>
    public static bool IsPlainStruct(Type t) =>
        t.IsValueType && !t.IsPrimitive && !t.IsEnum && !IsFramework(t) && t.IsDefined(typeof(SerializableAttribute), inherit: false);

    /// <summary>The compiler's class for a lambda's captured variables.</summary>
    public static bool IsCapture(Type t) => KindOf(t) == Kind.Capture;

    private static Kind KindOf(Type t) => s_kinds.GetOrAdd(t, static t =>
    {
        if (!t.IsClass || t.IsAbstract || IsFramework(t) || typeof(Component).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)) return Kind.Kept;
        if (t.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false) && t.Name.Contains("DisplayClass", StringComparison.Ordinal)) return Kind.Capture;
        // One without a parameterless constructor fails loudly in New rather than being shared quietly.
        return t.IsDefined(typeof(SerializableAttribute), inherit: false) ? Kind.Plain : Kind.Kept;
    });

    // Framework types carry the serializable mark for other reasons; their insides are not content.
    private static bool IsFramework(Type t) => t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal));
}
