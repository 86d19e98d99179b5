using System.Collections.Concurrent;
using System.Reflection;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Motion;

/// <summary>
/// Delivers a clip event: calls the public method of that name taking one text (or nothing) on
/// every behaviour of the animated object. Only methods a behaviour type declares itself count,
/// so data can never reach the engine's own members.
/// </summary>
internal static class AnimationEventDispatcher
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    public static void Dispatch(SceneObject obj, ClipEvent e)
    {
        var delivered = false;
        foreach (var component in obj.Components.ToArray())
        {
            if (component is not Behaviour behaviour || behaviour.IsDestroyed)
                continue;
            var method = Methods.GetOrAdd((behaviour.GetType(), e.Function), static key => Find(key.Item1, key.Item2));
            if (method is null)
                continue;
            delivered = true;
            try
            {
                method.Invoke(behaviour, method.GetParameters().Length == 1 ? [e.Argument] : null);
            }
            catch (TargetInvocationException ex)
            {
                EngineConsole.LogException(ex.InnerException ?? ex);
            }
        }
        if (!delivered)
            EngineConsole.LogWarning($"clip event {e.Function} on {obj.Name} has no receiver");
    }

    private static MethodInfo? Find(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            if (t.Assembly == typeof(Behaviour).Assembly)
                continue;
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition)
                    continue;
                var parameters = m.GetParameters();
                if (parameters.Length == 0 || (parameters.Length == 1 && parameters[0].ParameterType == typeof(string)))
                    return m;
            }
        }
        return null;
    }
}
