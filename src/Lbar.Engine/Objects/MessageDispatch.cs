using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Lbar.Engine.Objects;

/// <summary>Named messages: a public instance method of the given name with no or one parameter.</summary>
internal static class MessageDispatch
{
    // Per process by nature: a type's methods never change while the program runs, whichever world asks.
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static void Invoke(Behaviour target, string methodName, object? argument)
    {
        var method = Find(target.GetType(), methodName);
        if (method is null) return;
        var parameters = method.GetParameters();
        object?[]? args = parameters.Length == 0 ? null : [Convert(argument, parameters[0].ParameterType)];
        target.World?.CallSafely(target, methodName, b =>
        {
            try
            {
                method.Invoke(b, args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Report the receiver's own exception, not the reflection wrapper.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        });
    }

    private static object? Convert(object? argument, Type type)
    {
        if (argument is null || type.IsInstanceOfType(argument)) return argument;
        return System.Convert.ChangeType(argument, type, System.Globalization.CultureInfo.InvariantCulture);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Named messages reach app behaviours, which are never trimmed.")]
    private static MethodInfo? Find(Type type, string name) => Cache.GetOrAdd((type, name), static key =>
    {
        foreach (var m in key.Item1.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) return m;
        }
        return null;
    });
}
