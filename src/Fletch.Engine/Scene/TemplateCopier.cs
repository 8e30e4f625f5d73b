using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Fletch.Engine.Scene;

/// <summary>
/// Clones an object tree as a serialising engine does: objects, transforms and components with their content fields
/// (public fields unless <see cref="NonSerializedAttribute"/>, non-public fields with
/// <see cref="SerializeFieldAttribute"/>; readonly fields and everything else start from the constructor).
/// References to objects, transforms or components inside the copied tree are remapped to their copies; arrays and
/// lists are copied (their elements remapped); dictionaries are copied shallowly; other references are kept.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> s_factories = new();
    private static readonly ConcurrentDictionary<Type, Action<Component, Component, CopyMap>> s_copiers = new();

    public static GameObject Copy(GameObject source, Scene? scene, List<Component> copiedComponents)
    {
        var map = new CopyMap();
        var pairs = new List<(Component From, Component To)>();
        GameObject root = CopyTree(source, scene, null, map, pairs);
        foreach ((Component from, Component to) in pairs)
        {
            CopierFor(from.GetType())(from, to, map);
            copiedComponents.Add(to);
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
            Component cc = FactoryFor(c.GetType())();
            cc.GameObject = copy;
            cc.Enabled = c.Enabled;
            copy.Components.Add(cc);
            map.Add(c, cc);
            pairs.Add((c, cc));
        }
        foreach (Transform child in st.Children)
        {
            if (!child.IsDestroyed) CopyTree(child.GameObject, scene, copy.Transform, map, pairs);
        }
        return copy;
    }

    private static Func<Component> FactoryFor(Type type) => s_factories.GetOrAdd(type, static t =>
    {
        ConstructorInfo ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{t.Name} cannot be copied: it has no parameterless constructor.");
        return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();
    });

    private static Action<Component, Component, CopyMap> CopierFor(Type type) => s_copiers.GetOrAdd(type, BuildCopier);

    private static Action<Component, Component, CopyMap> BuildCopier(Type type)
    {
        ParameterExpression src = Expression.Parameter(typeof(Component), "src");
        ParameterExpression dst = Expression.Parameter(typeof(Component), "dst");
        ParameterExpression map = Expression.Parameter(typeof(CopyMap), "map");
        ParameterExpression s = Expression.Variable(type, "s");
        ParameterExpression d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        foreach (FieldInfo f in ContentFields(type))
        {
            Expression value = Expression.Field(s, f);
            body.Add(Expression.Assign(Expression.Field(d, f), CopiedValue(value, f.FieldType, map)));
        }
        var block = Expression.Block(new[] { s, d }, body);
        return Expression.Lambda<Action<Component, Component, CopyMap>>(block, src, dst, map).Compile();
    }

    private static Expression CopiedValue(Expression value, Type t, ParameterExpression map)
    {
        if (t.IsValueType || t == typeof(string) || typeof(Delegate).IsAssignableFrom(t)) return value;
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
        if (CopyMap.MayBeSceneReference(t))
            return Expression.Convert(Expression.Call(map, typeof(CopyMap).GetMethod(nameof(CopyMap.Ref))!, value), t);
        return value;
    }

    internal static IEnumerable<FieldInfo> ContentFields(Type type)
    {
        for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                bool content = f.IsPublic ? !f.IsDefined(typeof(NonSerializedAttribute)) : f.IsDefined(typeof(SerializeFieldAttribute));
                if (content) yield return f;
            }
        }
    }
}

/// <summary>Source-to-copy table of one copy operation.</summary>
internal sealed class CopyMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    public void Add(object from, object to) => _map[from] = to;

    public object? Ref(object? value) => value != null && _map.TryGetValue(value, out object? copy) ? copy : value;

    public T[]? Array<T>(T[]? source)
    {
        if (source == null) return null;
        var copy = (T[])source.Clone();
        if (!typeof(T).IsValueType)
        {
            for (int i = 0; i < copy.Length; i++) copy[i] = (T)Ref(copy[i])!;
        }
        return copy;
    }

    public List<T>? List<T>(List<T>? source)
    {
        if (source == null) return null;
        var copy = new List<T>(source);
        if (!typeof(T).IsValueType)
        {
            for (int i = 0; i < copy.Count; i++) copy[i] = (T)Ref(copy[i])!;
        }
        return copy;
    }

    public Dictionary<TKey, TValue>? Dictionary<TKey, TValue>(Dictionary<TKey, TValue>? source) where TKey : notnull =>
        source == null ? null : new Dictionary<TKey, TValue>(source, source.Comparer);

    public static bool MayBeSceneReference(Type t) =>
        t == typeof(object) || t.IsInterface || typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(Transform);
}
