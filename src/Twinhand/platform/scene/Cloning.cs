using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Twinhand.platform;

/// <summary>A field a pooled copy keeps across reuse (what it built for itself, such as a burst's particles).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptOnReuseAttribute : Attribute { }

/// <summary>
/// Copies a template tree's state into a copy: every field of every component, with references into the
/// template's own tree pointing at the copy's counterparts. Each component type's copier is built once.
/// </summary>
static class Cloning
{
    static readonly ConcurrentDictionary<Type, Action<Component, Component, CloneMap>> copiers = new();
    static readonly Func<object, object> memberwise = (Func<object, object>)Delegate.CreateDelegate(
        typeof(Func<object, object>), typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!);
    static readonly MethodInfo mapMethod = typeof(CloneMap).GetMethod(nameof(CloneMap.Map), BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static Component Shallow(Component c) => (Component)memberwise(c);

    /// <summary>dst := src field by field (fields kept on reuse aside when <paramref name="reuse"/>), references remapped.</summary>
    public static void Copy(Component src, Component dst, CloneMap map, bool reuse)
    {
        var t = src.GetType();
        // two copiers per type: a fresh copy takes every field, a reused one keeps its own
        var copier = reuse ? copiers.GetOrAdd(t, static tt => Build(tt, keepMarked: true)) : fresh.GetOrAdd(t, static tt => Build(tt, keepMarked: false));
        copier(src, dst, map);
    }

    static readonly ConcurrentDictionary<Type, Action<Component, Component, CloneMap>> fresh = new();

    /// <summary>Builds a type's copiers now, before a copy of it is first reused.</summary>
    public static void Prepare(Type t)
    {
        copiers.GetOrAdd(t, static tt => Build(tt, keepMarked: true));
        fresh.GetOrAdd(t, static tt => Build(tt, keepMarked: false));
    }

    static Action<Component, Component, CloneMap> Build(Type t, bool keepMarked)
    {
        var src = Expression.Parameter(typeof(Component), "src");
        var dst = Expression.Parameter(typeof(Component), "dst");
        var map = Expression.Parameter(typeof(CloneMap), "map");
        var s = Expression.Variable(t, "s");
        var d = Expression.Variable(t, "d");
        var body = new List<Expression> { Expression.Assign(s, Expression.Convert(src, t)), Expression.Assign(d, Expression.Convert(dst, t)) };
        for (var tt = t; tt != null && tt != typeof(Component); tt = tt.BaseType)
            foreach (var f in tt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // a read-only field is shared with the template from the first copy on, as a shallow copy shares it
                if (f.IsInitOnly) continue;
                if (keepMarked && f.IsDefined(typeof(KeptOnReuseAttribute))) continue;
                Expression value = Expression.Field(s, f);
                if (typeof(GameObject).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType))
                    value = Expression.Convert(Expression.Call(map, mapMethod, value), f.FieldType);
                body.Add(Expression.Assign(Expression.Field(d, f), value));
            }
        return Expression.Lambda<Action<Component, Component, CloneMap>>(Expression.Block([s, d], body), src, dst, map).Compile();
    }
}

/// <summary>A copy's counterparts of its template's objects and components, kept with the copy for reuse.</summary>
sealed class CloneMap
{
    readonly Dictionary<object, object> pairs = new(ReferenceEqualityComparer.Instance);
    public readonly List<GameObject> sourceObjects = new(), copyObjects = new();
    public readonly List<Component> sourceComponents = new(), copyComponents = new();

    public void Add(GameObject s, GameObject c) { pairs[s] = c; sourceObjects.Add(s); copyObjects.Add(c); }
    public void Add(Component s, Component c) { pairs[s] = c; sourceComponents.Add(s); copyComponents.Add(c); }

    internal object Map(object o) => o != null && pairs.TryGetValue(o, out var m) ? m : o;

    public GameObject MapObject(GameObject o) => o != null && pairs.TryGetValue(o, out var m) ? (GameObject)m : null;
}
