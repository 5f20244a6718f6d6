using System.Collections.Concurrent;
using System.Reflection;

namespace Lbar.Engine.Objects;

/// <summary>After a clone, fields that pointed into the original tree are pointed at the copy.</summary>
internal static class ReferenceRemap
{
    // Per process by nature: a type's fields never change while the program runs, whichever world asks.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static void Remap(Component component, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(component.GetType()))
        {
            var value = f.GetValue(component);
            if (value is not null && map.TryGetValue(value, out var replacement)) f.SetValue(component, replacement);
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x is not null && x != typeof(object); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(SceneObject).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType))
                {
                    if (f.Name != "owner") list.Add(f);
                }
            }
        }
        return list.ToArray();
    });
}
