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
        /// <summary>The other fields (all of reference types), read and written by compiled steps.</summary>
        public Func<object, object?>[] getDeep = Array.Empty<Func<object, object?>>();
        public Action<object, object?>[] setDeep = Array.Empty<Action<object, object?>>();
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
            plan.getDeep = new Func<object, object?>[deep.Count];
            plan.setDeep = new Action<object, object?>[deep.Count];
            for (int i = 0; i < deep.Count; i++)
            {
                var f = deep[i];
                var o = System.Linq.Expressions.Expression.Parameter(typeof(object), "o");
                var v = System.Linq.Expressions.Expression.Parameter(typeof(object), "v");
                var field = System.Linq.Expressions.Expression.Field(System.Linq.Expressions.Expression.Convert(o, f.DeclaringType!), f);
                plan.getDeep[i] = System.Linq.Expressions.Expression.Lambda<Func<object, object?>>(
                    System.Linq.Expressions.Expression.Convert(field, typeof(object)), o).Compile();
                plan.setDeep[i] = System.Linq.Expressions.Expression.Lambda<Action<object, object?>>(
                    System.Linq.Expressions.Expression.Assign(field, System.Linq.Expressions.Expression.Convert(v, f.FieldType)), o, v).Compile();
            }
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

    /// <summary>How a copy treats a value of a reference type that is neither an engine object nor text (arrays aside).</summary>
    internal enum CopyKind { Shared, List, CopiedClass }

    static readonly Dictionary<Type, CopyKind> copyKinds = new();

    public static CopyKind CopyKindOf(Type t)
    {
        lock (copyKinds)
        {
            if (copyKinds.TryGetValue(t, out var k)) return k;
            k = IsList(t) ? CopyKind.List
                : t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t) ? CopyKind.CopiedClass
                : CopyKind.Shared;
            copyKinds[t] = k;
            return k;
        }
    }

    static readonly Dictionary<Type, Func<int, IList>> listMakers = new();
    static readonly Dictionary<Type, Func<IList, IList>?> plainListCopiers = new();

    /// <summary>For a list of plain values (which a copy takes as they are): a step that copies it whole, without boxing each; else null.</summary>
    public static Func<IList, IList>? PlainListCopier(Type listType)
    {
        lock (plainListCopiers)
        {
            if (plainListCopiers.TryGetValue(listType, out var copy)) return copy;
            var element = listType.GetGenericArguments()[0];
            if (IsPlain(element))
            {
                var seq = typeof(IEnumerable<>).MakeGenericType(element);
                var src = System.Linq.Expressions.Expression.Parameter(typeof(IList), "src");
                var ctor = listType.GetConstructor(new[] { seq })!;
                copy = System.Linq.Expressions.Expression.Lambda<Func<IList, IList>>(
                    System.Linq.Expressions.Expression.Convert(System.Linq.Expressions.Expression.New(ctor, System.Linq.Expressions.Expression.Convert(src, seq)), typeof(IList)), src).Compile();
            }
            plainListCopiers[listType] = copy;
            return copy;
        }
    }

    static readonly Dictionary<Type, Func<object>> makers = new();

    /// <summary>Makes an empty list of a list type with room for a count (compiled once per type).</summary>
    public static Func<int, IList> ListMaker(Type listType)
    {
        lock (listMakers)
        {
            if (listMakers.TryGetValue(listType, out var make)) return make;
            var n = System.Linq.Expressions.Expression.Parameter(typeof(int), "n");
            var ctor = listType.GetConstructor(new[] { typeof(int) })!;
            make = System.Linq.Expressions.Expression.Lambda<Func<int, IList>>(
                System.Linq.Expressions.Expression.Convert(System.Linq.Expressions.Expression.New(ctor, n), typeof(IList)), n).Compile();
            listMakers[listType] = make;
            return make;
        }
    }

    /// <summary>Makes a new instance of a copied class through its parameterless constructor, public or not.</summary>
    public static Func<object> Maker(Type type)
    {
        lock (makers)
        {
            if (makers.TryGetValue(type, out var make)) return make;
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            make = ctor is not null
                ? System.Linq.Expressions.Expression.Lambda<Func<object>>(System.Linq.Expressions.Expression.New(ctor)).Compile()
                : () => Activator.CreateInstance(type, true)!;
            makers[type] = make;
            return make;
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
