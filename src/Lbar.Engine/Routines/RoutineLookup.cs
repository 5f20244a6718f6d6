using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Lbar.Engine.Objects;

namespace Lbar.Engine.Routines;

/// <summary>Finds a behaviour's operation by name: a routine (returns IEnumerator) or a plain call.</summary>
internal static class RoutineLookup
{
    // Per process by nature: a type's methods never change while the program runs, whichever world asks.
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static IEnumerator? Create(Behaviour owner, string name)
    {
        var m = Find(owner.GetType(), name);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) return null;
        return (IEnumerator?)m.Invoke(owner, null);
    }

    public static MethodInfo? Find(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (m.Name == key.Item2 && m.GetParameters().Length == 0) return m;
            }
        }
        return null;
    });
}
