/*
 * Bind turns an authored value into a BoundValue, choosing the conversion by the member's declared
 * type and recursing into elements and members. The result is either a constant, computed once, or
 * a factory that runs for each instance with its InstanceScope, which is how references reach that
 * instance's own objects. Most format and type errors therefore surface as TemplateBindException
 * while binding, before an instance exists. CloneValue is a separate path that copies live values
 * through a CloneMap, and it shares the record rules and the cached member lists with Bind.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Templates;

/// <summary>
/// Converts authored values to member values, and copies member values for clones. The member's
/// declared type decides everything: data never names a CLR type, so only types that registered
/// components already use are ever constructed.
/// </summary>
internal static class ValueConverter
{
    /// <summary>
    /// Both caches are static and keyed by type, so an answer is kept for the life of the process;
    /// the concurrent dictionaries let several threads use them.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool> Supported = new();
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<FieldBinding>> RecordFields = new();

    public static bool IsSupported(Type t)
    {
        if (Supported.TryGetValue(t, out bool known)) return known;
        Supported[t] = true; // a record that contains itself is fine
        bool result = Compute(t);
        Supported[t] = result;
        return result;
    }

    private static bool Compute(Type t)
    {
        // Reflection counts IntPtr and UIntPtr as primitives, so they have to be excluded by name.
        if (t.IsPrimitive || t.IsEnum || t == typeof(string)) return t != typeof(IntPtr) && t != typeof(UIntPtr);
        if (Nullable.GetUnderlyingType(t) is { } inner) return IsSupported(inner);
        if (typeof(EngineObject).IsAssignableFrom(t) || typeof(EngineEventBase).IsAssignableFrom(t)) return true;
        // BindList builds one-dimensional arrays only, so int[,] is refused, while int[][] passes
        // because its element type is checked in turn.
        if (t.IsArray) return t.GetArrayRank() == 1 && IsSupported(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsSupported(t.GetGenericArguments()[0]);
        // Only the record type itself is judged here, not the types of its members.
        return IsRecord(t);
    }

    /// <summary>Plain data types with a parameterless constructor: our own structs and classes, and the numeric vectors.</summary>
    private static bool IsRecord(Type t)
    {
        // None of these can be created and filled member by member; a type with open generic
        // parameters cannot be instantiated at all.
        if (t.IsAbstract || t.IsInterface || t.IsPointer || t.IsByRef || typeof(Delegate).IsAssignableFrom(t) || t.ContainsGenericParameters) return false;
        var ns = t.Namespace ?? "";
        // Keeps framework types such as DateTime from being treated as plain data; the next line
        // narrows the numeric namespace to four types.
        if (ns.StartsWith("System", StringComparison.Ordinal) && ns != "System.Numerics") return false;
        if (ns == "System.Numerics" && t != typeof(Vector2) && t != typeof(Vector3) && t != typeof(Vector4) && t != typeof(Quaternion)) return false;
        // Reflection finds no constructor on a struct that declares none, yet Activator can still
        // create it, so value types skip that test.
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null;
    }

    /// <summary>
    /// The order of this list matters, because the positional form in BindRecord assigns by index.
    /// Threads that race here may both run Discover, but one list is kept for all.
    /// </summary>
    private static IReadOnlyList<FieldBinding> FieldsOf(Type record) =>
        RecordFields.GetOrAdd(record, r => FieldBinding.Discover(r, null));

    /// <summary>
    /// The order of the tests matters: bool is a primitive and must be caught before ToNumber, and
    /// the three-number Quaternion form must be caught before the general record case.
    /// </summary>
    public static BoundValue Bind(TemplateValue v, Type t, TemplateBindContext ctx)
    {
        // For an int? member, null gives a constant null and 5 binds as a plain int, since a boxed
        // nullable is just its boxed value.
        if (Nullable.GetUnderlyingType(t) is { } inner)
            return v.Kind == TemplateValueKind.Null ? BoundValue.Constant(null) : Bind(v, inner, ctx);
        // Nullable types have already returned, so a value type here has no way to hold null.
        // Strings, lists, classes and references take it as it is.
        if (v.Kind == TemplateValueKind.Null)
        {
            if (t.IsValueType) throw new TemplateBindException($"null for a {t.Name}");
            return BoundValue.Constant(null);
        }
        if (t == typeof(string))
            return v.Kind == TemplateValueKind.String ? BoundValue.Constant(v.Text) : throw Mismatch(v, t);
        if (t == typeof(bool))
            return v.Kind == TemplateValueKind.Bool ? BoundValue.Constant(v.Bool) : throw Mismatch(v, t);
        if (t.IsEnum) return BoundValue.Constant(ToEnum(v, t));
        if (t.IsPrimitive) return BoundValue.Constant(ToNumber(v, t));
        // For example, [0, 90, 0] is a quarter turn about Y. A list of any other length goes on to
        // BindRecord and fills the quaternion's members directly.
        if (t == typeof(Quaternion) && v.Kind == TemplateValueKind.List && v.Items.Count == 3)
        {
            // Three numbers are Euler degrees, the form people write by hand.
            var euler = new Vector3(Float(v.Items[0]), Float(v.Items[1]), Float(v.Items[2]));
            return BoundValue.Constant(Euler.ToQuaternion(euler));
        }
        if (typeof(EngineEventBase).IsAssignableFrom(t)) return BindEvent(v, t, ctx);
        if (typeof(EngineObject).IsAssignableFrom(t)) return BindReference(v, t, ctx);
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))) return BindList(v, t, ctx);
        if (IsRecord(t)) return BindRecord(v, t, ctx);
        throw Mismatch(v, t);
    }

    /// <summary>
    /// Elements are bound once, so a bad one fails here. The container itself is built anew on each
    /// call of the factory, so that instances do not share one mutable list.
    /// </summary>
    private static BoundValue BindList(TemplateValue v, Type t, TemplateBindContext ctx)
    {
        if (v.Kind != TemplateValueKind.List) throw Mismatch(v, t);
        var element = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
        var items = v.Items.Select(i => Bind(i, element, ctx)).ToArray();
        bool array = t.IsArray;
        return BoundValue.PerInstance(scope =>
        {
            if (array)
            {
                var a = Array.CreateInstance(element, items.Length);
                for (int i = 0; i < items.Length; i++) a.SetValue(items[i].Produce(scope), i);
                return a;
            }
            // The second argument is the capacity, not a count: the list starts empty and has to
            // be filled with Add.
            var list = (IList)Activator.CreateInstance(t, items.Length)!;
            foreach (var item in items) list.Add(item.Produce(scope));
            return list;
        });
    }

    private static BoundValue BindRecord(TemplateValue v, Type t, TemplateBindContext ctx)
    {
        var fields = FieldsOf(t);
        var assignments = new List<(FieldBinding Field, BoundValue Value)>();
        if (v.Kind == TemplateValueKind.List)
        {
            // Positional form, [1, 0.5, 0] for a vector or a colour: members in declaration order.
            if (v.Items.Count > fields.Count) throw new TemplateBindException($"{v.Items.Count} values for a {t.Name} of {fields.Count} members");
            // A shorter list is allowed, and the remaining members keep what the constructor gave
            // them: [1, 0.5] for a Vector3 leaves Z at 0.
            for (int i = 0; i < v.Items.Count; i++) assignments.Add((fields[i], Bind(v.Items[i], fields[i].ValueType, ctx)));
        }
        else if (v.Kind == TemplateValueKind.Record)
        {
            foreach (var f in v.Fields)
            {
                // Names match without regard to case. A name given twice yields two assignments,
                // applied in document order.
                var field = fields.FirstOrDefault(x => string.Equals(x.Name, f.Name, StringComparison.OrdinalIgnoreCase))
                    ?? throw new TemplateBindException($"{t.Name} has no member {f.Name}");
                assignments.Add((field, Bind(f.Value, field.ValueType, ctx)));
            }
        }
        else
        {
            throw Mismatch(v, t);
        }
        // The scope may be null only when each assignment is constant, which the check below
        // ensures.
        object Build(InstanceScope? scope)
        {
            // Held as object so that a struct stays in one box; a typed local would be boxed again
            // for each Set, and the assignments would be lost.
            var record = Activator.CreateInstance(t)!;
            foreach (var (field, value) in assignments) field.Set(record, value.Produce(scope!));
            return record;
        }
        // A struct made of constants can be built once, because unboxing copies it. A class is
        // built per instance even when its members are constant, or instances would share one
        // mutable object.
        if (t.IsValueType && assignments.All(a => a.Value.IsConstant)) return BoundValue.Constant(Build(null));
        return BoundValue.PerInstance(scope => Build(scope));
    }

    private static BoundValue BindReference(TemplateValue v, Type t, TemplateBindContext ctx)
    {
        switch (v.Kind)
        {
            case TemplateValueKind.Asset:
                {
                    // Scene objects and components belong to an instance and are reached by
                    // reference, not loaded by address.
                    if (typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t))
                        throw new TemplateBindException($"an asset for a {t.Name}; use ref(...)");
                    var named = AssetTypeNames.Find(v.TypeName);
                    // The authored type name can only narrow the request. If the member is
                    // declared as a base type and the name finds a type derived from it, that type
                    // is asked for; an unknown or unrelated name falls back to the declared type.
                    var wanted = named is not null && t.IsAssignableFrom(named) ? named : t;
                    var asset = ctx.Assets?.Resolve(v.Text, wanted);
                    // A missing asset does not stop the binding: the member gets null and a
                    // warning is recorded. The same happens when the context has no asset source.
                    if (asset is null) ctx.Warnings.Add($"asset {v.Text} ({v.TypeName}) not found");
                    return BoundValue.Constant(asset);
                }
            case TemplateValueKind.ObjectRef:
                {
                    // The id is resolved to an index once; each instance then uses that index in
                    // its own Objects list.
                    int o = ctx.ObjectIndexById.TryGetValue(v.Text, out var i) ? i : throw new TemplateBindException($"no object with id {v.Text}");
                    // True for SceneObject itself and for its base types. A component member falls
                    // through to the next test and gets the component found on the referenced
                    // object.
                    if (t.IsAssignableFrom(typeof(SceneObject))) return BoundValue.PerInstance(s => s.Objects[o]);
                    if (typeof(Component).IsAssignableFrom(t))
                        return BoundValue.PerInstance(s => s.Objects[o].GetComponent(t));
                    throw Mismatch(v, t);
                }
            case TemplateValueKind.ComponentRef:
                {
                    var slot = ctx.FindComponent(v.Text, v.TypeName, (int)v.Integer)
                        ?? throw new TemplateBindException($"no {v.TypeName} #{v.Integer} on {v.Text}");
                    // The member may be a component type or a base of Component. Whether the
                    // actual component fits is known only per instance, so the factory tests it
                    // and yields null if the slot is empty or the type differs.
                    if (!typeof(Component).IsAssignableFrom(t) && !t.IsAssignableFrom(typeof(Component))) throw Mismatch(v, t);
                    return BoundValue.PerInstance(s =>
                    {
                        var c = s.Components[slot.Object][slot.Slot];
                        return c is not null && t.IsInstanceOfType(c) ? c : null;
                    });
                }
            default:
                throw Mismatch(v, t);
        }
    }

    /// <summary>
    /// Targets and arguments are resolved once, but each instance gets its own event object, wired
    /// to its own components.
    /// </summary>
    private static BoundValue BindEvent(TemplateValue v, Type t, TemplateBindContext ctx)
    {
        if (v.Kind != TemplateValueKind.List) throw Mismatch(v, t);
        var calls = new List<((int Object, int Slot) Target, string Method, BoundValue? Argument)>();
        foreach (var call in v.Items)
        {
            if (call.Kind != TemplateValueKind.Call) throw new TemplateBindException("an event lists call(...) entries");
            // Non-null, because the factory for Call values requires a target.
            var target = call.Target!;
            var slot = ctx.FindComponent(target.Text, target.TypeName, (int)target.Integer)
                ?? throw new TemplateBindException($"no {target.TypeName} #{target.Integer} on {target.Text}");
            // Null here means that the call takes no argument. An authored null argument becomes a
            // constant holding null instead, and so still selects the three-argument
            // PersistentCall below.
            BoundValue? argument = call.Argument is null ? null : BindArgument(call.Argument, ctx);
            calls.Add((slot, call.Method, argument));
        }
        return BoundValue.PerInstance(scope =>
        {
            var e = (EngineEventBase)Activator.CreateInstance(t)!;
            foreach (var (slot, method, argument) in calls)
            {
                var target = scope.Components[slot.Object][slot.Slot];
                // An empty component slot drops this call alone; the others keep their order.
                if (target is null) continue;
                e.AddPersistentCall(argument is { } a
                    ? new PersistentCall(target, method, a.Produce(scope))
                    : new PersistentCall(target, method));
            }
            return e;
        });
    }

    /// <summary>A call's constant argument keeps its natural type; it is fitted to the method when the call is bound.</summary>
    private static BoundValue BindArgument(TemplateValue v, TemplateBindContext ctx) => v.Kind switch
    {
        TemplateValueKind.Bool => BoundValue.Constant(v.Bool),
        TemplateValueKind.Integer => BoundValue.Constant(v.Integer),
        TemplateValueKind.Number => BoundValue.Constant(v.Number),
        TemplateValueKind.String => BoundValue.Constant(v.Text),
        TemplateValueKind.Null => BoundValue.Constant(null),
        TemplateValueKind.ObjectRef => Bind(v, typeof(SceneObject), ctx),
        TemplateValueKind.ComponentRef => Bind(v, typeof(Component), ctx),
        TemplateValueKind.Asset => Bind(v, AssetTypeNames.Find(v.TypeName) ?? typeof(EngineObject), ctx),
        _ => throw new TemplateBindException("a call argument is a plain value, an asset or a reference"),
    };

    /// <summary>
    /// Member names match without regard to case. An integer is converted by its number, whether or
    /// not a member has that value.
    /// </summary>
    private static object ToEnum(TemplateValue v, Type t)
    {
        if (v.Kind == TemplateValueKind.String && Enum.TryParse(t, v.Text, ignoreCase: true, out var e)) return e!;
        if (v.Kind == TemplateValueKind.Integer) return Enum.ToObject(t, v.Integer);
        throw Mismatch(v, t);
    }

    private static object ToNumber(TemplateValue v, Type t)
    {
        if (v.Kind is not (TemplateValueKind.Integer or TemplateValueKind.Number)) throw Mismatch(v, t);
        try
        {
            if (t == typeof(float)) return (float)v.AsDouble;
            if (t == typeof(double)) return v.AsDouble;
            // The kind decides, not the value: 2.0 stored as a Number is refused for an int,
            // although it is whole.
            if (v.Kind != TemplateValueKind.Integer) throw new TemplateBindException($"{v} is not a whole number for a {t.Name}");
            // ChangeType checks the range, so 300 for a byte raises OverflowException, which is
            // reported below as a value that does not fit. A target it has no conversion for ends
            // as a mismatch.
            return Convert.ChangeType(v.Integer, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new TemplateBindException($"{v} does not fit a {t.Name}");
        }
        catch (InvalidCastException)
        {
            throw Mismatch(v, t);
        }
    }

    /// <summary>
    /// Used for Euler angles, where an integer such as 90 is as good as 90.0.
    /// </summary>
    private static float Float(TemplateValue v) =>
        v.Kind is TemplateValueKind.Integer or TemplateValueKind.Number ? (float)v.AsDouble : throw Mismatch(v, typeof(float));

    /// <summary>
    /// Returned rather than thrown, so that callers can use it in throw expressions.
    /// </summary>
    private static TemplateBindException Mismatch(TemplateValue v, Type t) => new($"{v} cannot be a {t.Name}");

    /// <summary>Copies a member value into a clone: references inside the cloned tree point at their copies.</summary>
    public static object? CloneValue(object? value, CloneMap map)
    {
        // Scene objects and components must be matched before the general EngineObject case, or
        // the clone would keep pointing into the source tree.
        switch (value)
        {
            case null:
            case string:
                return value;
            case SceneObject o:
                return map.Map(o);
            case Component c:
                return map.Map(c);
            case EngineObject:
                return value; // assets are shared
            case EngineEventBase e:
                return e.CloneFor(map);
        }
        var t = value.GetType();
        // Values of these types hold no references to remap, and unboxing copies them, so the same
        // box can be returned.
        if (t.IsPrimitive || t.IsEnum || t.Namespace == "System.Numerics") return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, array.Length);
            // Each element goes through CloneValue again, so nested containers are copied too and
            // references inside them are remapped.
            for (int i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), map), i);
            return copy;
        }
        if (value is IList list && t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(t, list.Count)!;
            foreach (var item in list) copy.Add(CloneValue(item, map));
            return copy;
        }
        // A type that is not a record cannot be rebuilt member by member, so the clone shares the
        // same object.
        if (!IsRecord(t)) return value;
        var record = Activator.CreateInstance(t)!;
        // Only members listed by FieldsOf are carried over; anything else keeps the value its
        // constructor set.
        foreach (var f in FieldsOf(t)) f.Set(record, CloneValue(f.Get(value), map));
        return record;
    }
}
