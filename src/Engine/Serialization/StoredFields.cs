using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>The fields of a type that stored data and clones carry: public, writable, not marked non-serialized.</summary>
internal static class StoredFields
{
    /// <summary>
    /// Callers get the cached array itself, so they must not change it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Goes level by level because GetFields on a derived type omits private base fields. The
        // most derived type's fields come first.
        for (Type? cur = t; cur is not null && cur != typeof(object) && cur != typeof(Component); cur = cur.BaseType)
        {
            foreach (FieldInfo f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() is null) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>The field's name in stored files.</summary>
    public static string NameOf(FieldInfo f) => f.GetCustomAttribute<SerializeFieldAttribute>()?.Name ?? f.Name;

    /// <summary>The object's stored fields, brought up to date first.</summary>
    public static FieldInfo[] Read(object source)
    {
        (source as IStoredFieldsSource)?.BeforeRead();
        return Of(source.GetType());
    }

    /// <summary>Plain data classes that a clone copies deeply rather than shares.</summary>
    public static bool IsCopiedData(Type t) =>
        t.IsClass && !typeof(Asset).IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t) && t != typeof(Node)
        && t.IsDefined(typeof(SerializableAttribute), false) && t != typeof(string) && !t.IsArray && t.GetConstructor(Type.EmptyTypes) is not null;

    public static Type? ListElement(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    /// <summary>
    /// Dictionary&lt;string, int&gt; gives int; a dictionary with other keys, or a subclass of
    /// Dictionary, gives null.
    /// </summary>
    public static Type? StringMapValue(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string)
            ? t.GetGenericArguments()[1] : null;
}
