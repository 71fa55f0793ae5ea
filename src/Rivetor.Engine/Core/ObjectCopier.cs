using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Rivetor.Engine;

/// <summary>
/// Copies a hierarchy of scene objects with every component. Field values are copied; references to objects,
/// transforms and components inside the copied hierarchy are pointed at their copies, others are kept.
/// Lists and arrays are copied element by element, delegates are re-targeted.
/// </summary>
internal static class ObjectCopier
{
    // Per-type plan of the fields that need more than the raw member-wise copy. A pure cache of reflection data.
    private static readonly ConcurrentDictionary<Type, Action<object, object, Dictionary<object, object>>> Plans = new();

    public static GameObject Copy(GameObject source, Scene scene, Transform? parent, Action<Transform>? place = null)
    {
        // Work lists are reused per scene; a copy made from inside a copy's hook takes its own.
        var buffers = scene.CopyBuffers.Count > 0 ? scene.CopyBuffers.Pop() : new CopyBuffers();
        try { return CopyWith(buffers.Map, buffers.Pairs, source, scene, parent, place); }
        finally
        {
            buffers.Map.Clear();
            buffers.Pairs.Clear();
            scene.CopyBuffers.Push(buffers);
        }
    }

    private static GameObject CopyWith(Dictionary<object, object> map, List<(Component src, Component dst)> pairs,
        GameObject source, Scene scene, Transform? parent, Action<Transform>? place)
    {
        var root = CopyHierarchy(source, scene, parent, map, pairs, isRoot: true);
        place?.Invoke(root.transform);

        foreach (var (src, dst) in pairs)
            PlanFor(src.GetType())(src, dst, map);
        foreach (var (_, dst) in pairs)
            dst.RunOnCopied();

        // Everything exists and is wired: register the copies, then wake the tree from its root.
        foreach (var (_, dst) in pairs)
            scene.RegisterComponent(dst);
        root.SetActive(source.activeSelf);
        return root;
    }

    private static GameObject CopyHierarchy(GameObject src, Scene scene, Transform? parent,
        Dictionary<object, object> map, List<(Component, Component)> pairs, bool isRoot)
    {
        // The copy is built inactive so that nothing wakes before the whole tree is wired.
        var dst = scene.CreateObjectCore(src.name, parent, activeSelf: false);
        dst.tag = src.tag;
        dst.layer = src.layer;
        dst.transform.CopyLocalFrom(src.transform);
        map[src] = dst;
        map[src.transform] = dst.transform;
        foreach (var c in src.components)
        {
            if (c.IsDestroyed) continue;
            var copy = c.CloneRaw();
            dst.AttachCopy(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.transform.children)
            CopyHierarchy(child.gameObject, scene, dst.transform, map, pairs, isRoot: false);
        // Below the (still inactive) root the own flag can be set without waking anything.
        if (!isRoot) dst.SetActiveSelfQuiet(src.activeSelf);
        return dst;
    }

    /// <summary>
    /// A compiled step per component type that fixes up, after the member-wise copy, every field that may hold a
    /// reference (remapped) or is marked <see cref="NotCopiedAttribute"/> (reset).
    /// </summary>
    private static Action<object, object, Dictionary<object, object>> PlanFor(Type t) => Plans.GetOrAdd(t, static type =>
    {
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
        var typedSrc = Expression.Variable(type, "s");
        var typedDst = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(typedSrc, Expression.Convert(src, type)),
            Expression.Assign(typedDst, Expression.Convert(dst, type)),
        };
        var remap = typeof(ObjectCopier).GetMethod(nameof(Remap), BindingFlags.Static | BindingFlags.NonPublic)!;
        for (var cur = type; cur != null && cur != typeof(Component); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly)
                {
                    // Read-only fields cannot be assigned by an expression; reflection still can.
                    if (f.GetCustomAttribute<NotCopiedAttribute>() == null && NeedsRemap(f.FieldType))
                        body.Add(Expression.Call(typeof(ObjectCopier).GetMethod(nameof(RemapReadOnly), BindingFlags.Static | BindingFlags.NonPublic)!,
                            Expression.Constant(f), src, dst, map));
                    continue;
                }
                var target = Expression.Field(typedDst, f);
                if (f.GetCustomAttribute<NotCopiedAttribute>() != null)
                    body.Add(Expression.Assign(target, Expression.Default(f.FieldType)));
                else if (NeedsRemap(f.FieldType))
                    body.Add(Expression.Assign(target, Expression.Convert(
                        Expression.Call(remap, Expression.Convert(Expression.Field(typedSrc, f), typeof(object)), map), f.FieldType)));
            }
        var block = Expression.Block(new[] { typedSrc, typedDst }, body);
        return Expression.Lambda<Action<object, object, Dictionary<object, object>>>(block, src, dst, map).Compile();
    });

    private static void RemapReadOnly(FieldInfo f, object src, object dst, Dictionary<object, object> map)
        => f.SetValue(dst, Remap(f.GetValue(src), map));

    private static bool NeedsRemap(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return false;
        if (t.IsValueType) return false;
        return true;
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case GameObject or Transform or Component:
                return map.TryGetValue(value, out var m) ? m : value;
            case Delegate d:
                return RemapDelegate(d, map);
        }
        if (map.TryGetValue(value, out var done)) return done;
        var type = value.GetType();
        if (type.IsArray)
        {
            var arr = (Array)value;
            var copy = Array.CreateInstance(type.GetElementType()!, arr.Length);
            map[value] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            map[value] = copy;
            foreach (var item in src) copy.Add(Remap(item, map));
            return copy;
        }
        if (IsCopiedByValue(type))
        {
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            for (var cur = type; cur != null && cur != typeof(object); cur = cur.BaseType)
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    f.SetValue(copy, NeedsRemap(f.FieldType) ? Remap(f.GetValue(value), map) : f.GetValue(value));
            return copy;
        }
        return value;
    }

    private static readonly ConcurrentDictionary<Type, bool> ByValue = new();

    /// <summary>Plain data classes marked <see cref="CopiedByValueAttribute"/> or serialisable are copied, not shared.</summary>
    private static bool IsCopiedByValue(Type t) => ByValue.GetOrAdd(t, static type =>
        !type.IsValueType && (type.GetCustomAttribute<CopiedByValueAttribute>() != null || type.IsDefined(typeof(SerializableAttribute), false))
        && !typeof(Delegate).IsAssignableFrom(type) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true);

    private static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        Delegate? result = null;
        foreach (var p in parts)
        {
            var part = p;
            if (p.Target is Component target && map.TryGetValue(target, out var copyTarget))
                part = Delegate.CreateDelegate(p.GetType(), copyTarget, p.Method);
            result = Delegate.Combine(result, part);
        }
        return result;
    }
}

internal sealed class CopyBuffers
{
    public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
    public readonly List<(Component src, Component dst)> Pairs = new();
}
