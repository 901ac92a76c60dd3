using System.Collections;
using System.Reflection;

namespace Stratojet.Engine;

/// <summary>
/// The content fields of a type: public instance fields and fields marked [SerializeField], minus those
/// marked [NonContent]. Content files set these fields, and instances copy them from their template.
/// </summary>
internal static class FieldPlan
{
    static readonly Dictionary<Type, FieldInfo[]> cache = new();

    public static FieldInfo[] For(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(object) && t != typeof(EngineObject) && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.IsInitOnly || fi.IsLiteral) continue;
                    if (fi.IsDefined(typeof(NonContent)) || fi.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (typeof(Delegate).IsAssignableFrom(fi.FieldType)) continue;
                    if (fi.IsPublic || fi.IsDefined(typeof(SerializeField))) list.Add(fi);
                }
            }
            f = list.ToArray();
            cache[type] = f;
            return f;
        }
    }

    /// <summary>
    /// How a component's content fields are copied: the plain ones (numbers, flags, vectors, colours, text: values a
    /// copy takes as they are) by one compiled step without boxing, the rest one by one through
    /// <see cref="Cloner.CopyValue"/> (references into the copied tree, lists, arrays, copied classes).
    /// </summary>
    internal sealed class CopyPlan
    {
        public Action<object, object>? copyPlain;
        public FieldInfo[] deep = Array.Empty<FieldInfo>();
    }

    static readonly Dictionary<Type, CopyPlan> copyPlans = new();

    public static CopyPlan CopyPlanFor(Type type)
    {
        lock (copyPlans)
        {
            if (copyPlans.TryGetValue(type, out var plan)) return plan;
            plan = new CopyPlan();
            var plain = new List<FieldInfo>();
            var deep = new List<FieldInfo>();
            foreach (var f in For(type)) (IsPlain(f.FieldType) ? plain : deep).Add(f);
            plan.deep = deep.ToArray();
            if (plain.Count > 0)
            {
                var from = System.Linq.Expressions.Expression.Parameter(typeof(object), "from");
                var to = System.Linq.Expressions.Expression.Parameter(typeof(object), "to");
                var src = System.Linq.Expressions.Expression.Variable(type, "src");
                var dst = System.Linq.Expressions.Expression.Variable(type, "dst");
                var body = new List<System.Linq.Expressions.Expression>
                {
                    System.Linq.Expressions.Expression.Assign(src, System.Linq.Expressions.Expression.Convert(from, type)),
                    System.Linq.Expressions.Expression.Assign(dst, System.Linq.Expressions.Expression.Convert(to, type)),
                };
                foreach (var f in plain)
                    body.Add(System.Linq.Expressions.Expression.Assign(System.Linq.Expressions.Expression.Field(dst, f), System.Linq.Expressions.Expression.Field(src, f)));
                plan.copyPlain = System.Linq.Expressions.Expression.Lambda<Action<object, object>>(
                    System.Linq.Expressions.Expression.Block(new[] { src, dst }, body), from, to).Compile();
            }
            copyPlans[type] = plan;
            return plan;
        }
    }

    /// <summary>A value a copy takes as it is (as <see cref="Cloner.CopyValue"/> does): text and every struct.</summary>
    static bool IsPlain(Type t) => t == typeof(string) || t.IsValueType;

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in For(type)) if (f.Name == name) return f;
        return null;
    }

    /// <summary>Plain classes whose content is copied into instances (not shared with the template).</summary>
    public static bool IsCopiedClass(Type t)
        => t.IsClass && !typeof(EngineObject).IsAssignableFrom(t) && t != typeof(string) && !typeof(Delegate).IsAssignableFrom(t)
           && (t.IsDefined(typeof(SerializableAttribute), false) || t.IsArray || IsList(t));

    public static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);
}

/// <summary>A component that rebuilds derived state after being copied from a template.</summary>
public interface IAfterCopy
{
    void AfterCopy(Component original);
}
