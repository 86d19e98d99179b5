/*
 * Holds one authored call and runs it by reflection. The first Invoke on a live target resolves
 * the method name against the target's public instance methods and caches the outcome, found or
 * not, for later runs. A constant argument is converted once to fit the chosen parameter; without
 * one, the event's value is passed if a method accepts it, else a parameterless method is used.
 * Remap makes an unresolved copy for a cloned tree, aimed at the cloned target.
 */
using System.Globalization;
using System.Reflection;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.Objects;

namespace Moonhost.Engine.Templates;

/// <summary>
/// One wired call of an event, as authored: a target component, a method name and an optional
/// constant argument. The method is looked up on the target's own type the first time the call
/// runs; a call whose method cannot be found logs once and does nothing.
/// </summary>
public sealed class PersistentCall
{
    private MethodInfo? _method;
    private object?[]? _boundArguments;
    private bool _resolved;

    public PersistentCall(Component target, string method)
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        Method = method ?? throw new ArgumentNullException(nameof(method));
    }

    public PersistentCall(Component target, string method, object? argument)
        : this(target, method)
    {
        Argument = argument;
        HasArgument = true;
    }

    public Component Target { get; }

    public string Method { get; }

    public object? Argument { get; }

    public bool HasArgument { get; }

    internal PersistentCall Remap(CloneMap map)
    {
        var target = map.Map(Target);
        // The two-argument constructor keeps HasArgument false; passing a null argument here would
        // turn the copy into a call with a constant null.
        if (!HasArgument) return new PersistentCall(target, Method);
        var argument = Argument is EngineObject o and (SceneObject or Component) ? map.Map(o) : Argument;
        return new PersistentCall(target, Method, argument);
    }

    /// <summary>Runs the call; <paramref name="dynamicArgument"/> is the event's own value when it carries one.</summary>
    internal void Invoke(bool hasDynamic, object? dynamicArgument)
    {
        if (Target.IsDestroyed) return;
        if (!_resolved) Resolve(hasDynamic, dynamicArgument);
        if (_method is null) return;
        // Bound arguments are set for constants and for parameterless methods, so they are null
        // only when the method takes the event's value, which differs per run.
        var args = _boundArguments ?? (_method.GetParameters().Length == 1 ? [dynamicArgument] : []);
        try
        {
            _method.Invoke(Target, args);
        }
        catch (TargetInvocationException e)
        {
            // Reflection wraps what the method throws; the inner exception is the one that names
            // the real failure.
            EngineConsole.LogException(e.InnerException ?? e);
        }
    }

    private void Resolve(bool hasDynamic, object? dynamicArgument)
    {
        // Set before the search so that a failed lookup is remembered too and the warning below
        // appears once, not on each run.
        _resolved = true;
        var candidates = Target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == Method && !m.IsGenericMethodDefinition).ToList();
        if (HasArgument)
        {
            foreach (var m in candidates.Where(m => m.GetParameters().Length == 1))
            {
                if (TryFit(Argument, m.GetParameters()[0].ParameterType, out var fitted))
                {
                    (_method, _boundArguments) = (m, [fitted]);
                    return;
                }
            }
        }
        else
        {
            if (hasDynamic)
            {
                // The event's value must already be of the parameter's type, as no conversion is
                // tried: a bool matches a bool or object parameter. The first value decides the
                // method for all later runs.
                var withValue = candidates.FirstOrDefault(m => m.GetParameters() is [var p] &&
                    (dynamicArgument is null ? !p.ParameterType.IsValueType : p.ParameterType.IsInstanceOfType(dynamicArgument)));
                if (withValue is not null)
                {
                    _method = withValue;
                    return;
                }
            }
            var noArgs = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
            if (noArgs is not null)
            {
                (_method, _boundArguments) = (noArgs, []);
                return;
            }
        }
        EngineConsole.LogWarning($"wired call {Target.GetType().Name}.{Method} on {Target.Name} has no matching method");
    }

    private static bool TryFit(object? value, Type type, out object? fitted)
    {
        fitted = null;
        // A null constant fits reference types only; a Nullable parameter is a value type and is
        // refused.
        if (value is null) return !type.IsValueType;
        if (type.IsInstanceOfType(value)) { fitted = value; return true; }
        try
        {
            if (type.IsEnum)
            {
                // Text is parsed by member name ignoring case; a whole number becomes the enum
                // value with that number.
                fitted = value is string s ? Enum.Parse(type, s, ignoreCase: true) : Enum.ToObject(type, value);
                return true;
            }
            if (type.IsPrimitive && value is long or double)
            {
                // A double such as 2.5 is refused for an int parameter instead of being rounded,
                // so the next overload is tried. A long converts if it is in range: 300 for a byte
                // overflows, is caught below and counts as no fit.
                if (value is double && type != typeof(float) && type != typeof(double)) return false;
                fitted = Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception e) when (e is ArgumentException or OverflowException or InvalidCastException)
        {
        }
        return false;
    }
}
