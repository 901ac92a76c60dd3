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
