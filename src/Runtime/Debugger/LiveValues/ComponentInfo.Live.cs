using Moonhost.Engine;
using Moonhost.Engine.Objects;

namespace Debugger.Script;

public partial class ComponentInfo
{
    public virtual void From(Component component)
    {
        instanceID = component.InstanceId;
        type = component.GetType().FullName;
    }

    /// <summary>Applies the record's values; nothing for the base record.</summary>
    public virtual void To(Component component)
    {
    }

    /// <summary>Throws when a value could not be applied, before anything is.</summary>
    internal virtual void Validate()
    {
    }

    protected static T As<T>(Component component) where T : Component =>
        component as T ?? throw new InvalidOperationException($"a {component.GetType().FullName} is not a {typeof(T).Name}");

    protected static int Checked<TEnum>(int value) where TEnum : struct, Enum =>
        Enum.IsDefined(typeof(TEnum), value) ? value : throw new InvalidOperationException($"{value} is not a {typeof(TEnum).Name}");
}
