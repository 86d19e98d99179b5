/*
 * Assembles expression trees that become the functions Lua calls. Method, Getter and Setter share
 * one pattern: a list of locals and a list of statements are filled in execution order, first by
 * Receiver, then by Read for the arguments, then by the member access and Push, and the block ends
 * with the number of results. Read and Push choose the LuaRead or LuaPushOut helper from the
 * static type while the tree is built, so a compiled stub does no type dispatch of its own. Guard
 * builds only the receiver part, for OverloadSet to run before it chooses.
 */
using System.Linq.Expressions;
using System.Reflection;
using Moonhost.Lua.Diagnostics;
using Moonhost.Lua.Values;

namespace Moonhost.Lua.Export;

/// <summary>
/// Builds one call stub per exported member: a lambda that reads the Lua arguments with typed
/// reads, calls the member directly and pushes the results. Building it is what checks that Lua
/// can call the member; compiling it (<see cref="LazyStub{T}"/>) waits for its first call.
/// Reflection is used here only, never on the call path.
/// </summary>
internal static class StubCompiler
{
    /// <summary>
    /// Expression trees match parameters by object identity, not by name, so the bodies and the
    /// lambda parameter lists must use this one instance.
    /// </summary>
    private static readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");

    /// <summary>
    /// A method or constructor whose Lua arguments start at <paramref name="firstArg"/> (after the
    /// object for instance calls, after the type table for constructors). With
    /// <paramref name="receiverFirst"/> a static method is called as an instance method: its first
    /// parameter takes the object. <paramref name="check"/> runs on the object before anything else.
    /// </summary>
    public static Expression<Func<IntPtr, int>> Method(MethodBase method, int firstArg, ReceiverCheck? check = null, bool receiverFirst = false)
    {
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var parameters = method.GetParameters();
        ParameterExpression? top = null;
        // The argument count is needed only when arguments may be left out. It is taken as the
        // first statement, before results are pushed, so it counts arguments alone.
        if (parameters.Any(p => p.IsOptional || IsParams(p)))
        {
            top = Expression.Variable(typeof(int), "top");
            locals.Add(top);
            body.Add(Expression.Assign(top, Expression.Call(typeof(LuaRead), nameof(LuaRead.Top), null, L)));
        }

        var args = new Expression[parameters.Length];
        Expression? self = null;
        int first = 0;
        // Constructors also report IsStatic as false, so the MethodInfo test keeps them from
        // reading a receiver. With receiverFirst the object fills args[0] and the loop below
        // starts at parameter 1, while Lua indexes still start at firstArg.
        if (!method.IsStatic && method is MethodInfo)
            self = Receiver(method.DeclaringType!, check, locals, body);
        else if (receiverFirst)
            args[first++] = Receiver(parameters[0].ParameterType, check, locals, body);

        // Locals for ref and out parameters, in declaration order, which is also the order their
        // values are returned in after the call.
        var byRef = new List<ParameterExpression>();
        int luaIndex = firstArg;
        for (int i = first; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (p.ParameterType.IsByRef)
            {
                // The call gets this variable by reference, so what the member writes is there to
                // push afterwards. A ref parameter is first filled from Lua; an out parameter
                // takes no Lua argument and does not advance luaIndex. These reads are separate
                // statements, so they run before the reads of plain parameters, which sit inside
                // the call expression.
                var v = Expression.Variable(type, p.Name);
                locals.Add(v);
                byRef.Add(v);
                if (!p.IsOut)
                    body.Add(Expression.Assign(v, Read(type, luaIndex++, Origin(method, p))));
                args[i] = v;
                continue;
            }
            if (IsParams(p))
            {
                // Params takes every argument from this index to the top as one array, which is
                // empty when there are none.
                args[i] = Expression.Call(typeof(LuaRead), nameof(LuaRead.Params), [type.GetElementType()!], L, Expression.Constant(luaIndex++), Origin(method, p));
                continue;
            }
            Expression read = Read(type, luaIndex, Origin(method, p));
            // The default applies only when the argument is absent. For index 3, a top of 2 gives
            // the default, but an explicit nil makes the top 3 and goes to the typed read, so an
            // optional int does not get its default from nil.
            if (p.IsOptional)
                read = Expression.Condition(Expression.LessThanOrEqual(Expression.Constant(luaIndex), top!), read, DefaultOf(p, type));
            args[i] = read;
            luaIndex++;
        }

        Expression call = method switch
        {
            ConstructorInfo c => Expression.New(c, args),
            MethodInfo m => Expression.Call(self, m, args),
            _ => throw new NotSupportedException(method.ToString()),
        };
        // For bool TryGet(string key, out int value), the bool is pushed first and value second,
        // and the stub returns 2. Lua takes that many values from the top of the stack, so each
        // Push must leave exactly one.
        int results = 0;
        var resultType = call.Type;
        if (resultType != typeof(void))
        {
            var r = Expression.Variable(resultType, "result");
            locals.Add(r);
            body.Add(Expression.Assign(r, call));
            body.Add(Push(resultType, r));
            results++;
        }
        else
        {
            body.Add(call);
        }
        foreach (var v in byRef)
        {
            body.Add(Push(v.Type, v));
            results++;
        }
        body.Add(Expression.Constant(results));
        return Expression.Lambda<Func<IntPtr, int>>(Expression.Block(locals, body), "Lua_" + method.Name, [L]);
    }

    /// <summary>Reads a property or field; the object (or the type table) is argument 1.</summary>
    public static Expression<Func<IntPtr, int>> Getter(MemberInfo member, ReceiverCheck? check = null)
    {
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        // Access adds the receiver read and check to body as a side effect, so it must come before
        // the member access is added. For a static member the instance is null and no statement is
        // added.
        var (instance, type) = Access(member, check, locals, body);
        body.Add(Push(type, Expression.MakeMemberAccess(instance, member)));
        body.Add(Expression.Constant(1));
        return Expression.Lambda<Func<IntPtr, int>>(Expression.Block(locals, body), "Lua_get_" + member.Name, [L]);
    }

    /// <summary>Writes a property or field from argument 2.</summary>
    public static Expression<Func<IntPtr, int>> Setter(MemberInfo member, ReceiverCheck? check = null)
    {
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var (instance, type) = Access(member, check, locals, body);
        // A table or function stored through this setter is listed under the type and member name
        // alone, since there is no parameter to name.
        var origin = Expression.Constant(new ReferenceOrigin(TypeName(member.DeclaringType!) + "." + member.Name));
        body.Add(Expression.Assign(Expression.MakeMemberAccess(instance, member), Read(type, 2, origin)));
        body.Add(Expression.Constant(0));
        return Expression.Lambda<Func<IntPtr, int>>(Expression.Block(locals, body), "Lua_set_" + member.Name, [L]);
    }

    /// <summary>Reads the object (argument 1) and runs <paramref name="check"/> on it, for an overload set to do before it picks.</summary>
    public static Expression<Action<IntPtr>> Guard(ReceiverCheck check)
    {
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        // Only the statements Receiver adds matter here; the variable it returns is dropped, and
        // the overload's stub reads the object again.
        Receiver(check.ReceiverType, check, locals, body);
        return Expression.Lambda<Action<IntPtr>>(Expression.Block(typeof(void), locals, body), "Lua_guard", [L]);
    }

    /// <summary>
    /// A write-only property has no getter, so its setter tells whether it is static.
    /// </summary>
    private static (Expression? Instance, Type Type) Access(MemberInfo member, ReceiverCheck? check, List<ParameterExpression> locals, List<Expression> body) => member switch
    {
        PropertyInfo p => ((p.GetMethod ?? p.SetMethod)!.IsStatic ? null : Receiver(p.DeclaringType!, check, locals, body), p.PropertyType),
        FieldInfo f => (f.IsStatic ? null : Receiver(f.DeclaringType!, check, locals, body), f.FieldType),
        _ => throw new NotSupportedException(member.ToString()),
    };

    /// <summary>Reads the object into a local and, under a check, turns a rejected one away before anything else is read.</summary>
    private static ParameterExpression Receiver(Type declared, ReceiverCheck? check, List<ParameterExpression> locals, List<Expression> body)
    {
        // A check may name a class derived from the declaring one. The local then has the derived
        // type, which still works for the inherited member and lets the guard use it without a
        // cast.
        var type = check?.SelfType(declared) ?? declared;
        var self = Expression.Variable(type, "self");
        locals.Add(self);
        // The guard tests the local, so the assignment has to come first.
        body.Add(Expression.Assign(self, ReadSelf(type)));
        if (check is not null) body.Add(check.Guard(self));
        return self;
    }

    public static bool IsParams(ParameterInfo p) => p.IsDefined(typeof(ParamArrayAttribute), false);

    /// <summary>What the references a parameter takes are listed under: "FW.NetConnector.RegisterMsgListener(callback)".</summary>
    private static ConstantExpression Origin(MethodBase method, ParameterInfo p)
    {
        // A constructor is listed under its type name alone, without the .ctor that reflection
        // gives as its name.
        string type = TypeName(method.DeclaringType!);
        string member = method is ConstructorInfo ? type : type + "." + method.Name;
        return Expression.Constant(new ReferenceOrigin(member + "(" + p.Name + ")"));
    }

    /// <summary>
    /// Reflection writes nested types as Outer+Inner; this gives Outer.Inner. FullName can be null
    /// for some generic types, so Name stands in.
    /// </summary>
    private static string TypeName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    private static Expression DefaultOf(ParameterInfo p, Type type)
    {
        // A parameter can be optional without carrying a value, and a struct default is reported
        // as null; both end as default(type).
        var value = p.HasDefaultValue ? p.DefaultValue : null;
        if (value is null || value is DBNull || value is Missing) return Expression.Default(type);
        var target = Nullable.GetUnderlyingType(type) ?? type;
        // An enum default held as a plain number must become the enum value first. The final
        // Convert then also covers int? x = 5, whose constant is an int.
        if (target.IsEnum && value.GetType() != target) value = Enum.ToObject(target, value);
        return Expression.Convert(Expression.Constant(value), type);
    }

    /// <summary>
    /// The receiver is read from argument 1 whatever firstArg is. Struct already throws on nil,
    /// while a class goes through Self for a clearer message.
    /// </summary>
    private static Expression ReadSelf(Type type) => type.IsValueType
        ? Expression.Call(typeof(LuaRead), nameof(LuaRead.Struct), [type], L, Expression.Constant(1))
        : Expression.Call(typeof(StubCompiler), nameof(Self), [type], L);

    /// <summary>
    /// Object returns null for nil, as a parameter may allow; a receiver may not be null, so the
    /// error points to the usual cause, a call with '.' instead of ':'.
    /// </summary>
    private static T Self<T>(IntPtr L) where T : class =>
        LuaRead.Object<T>(L, 1) ?? throw new LuaScriptError($"{typeof(T).Name} object expected, got nil (call instance members with ':')");

    /// <summary>
    /// The order of the tests matters: special types must be caught before the general struct and
    /// class reads at the end, which accept only host objects. The index is baked into the tree as
    /// a constant.
    /// </summary>
    public static Expression Read(Type type, int index, ConstantExpression origin)
    {
        var i = Expression.Constant(index);
        Expression Call(string name) => Expression.Call(typeof(LuaRead), name, null, L, i);
        Expression Referencing(string name) => Expression.Call(typeof(LuaRead), name, null, L, i, origin);

        if (type == typeof(double)) return Call(nameof(LuaRead.Double));
        // Lua numbers come as double or long only, so narrower types are converted after the read.
        // The integer conversions are unchecked: 300 read for a byte parameter becomes 44.
        if (type == typeof(float)) return Expression.Convert(Call(nameof(LuaRead.Double)), type);
        if (type == typeof(long)) return Call(nameof(LuaRead.Long));
        if (type.IsEnum) return Expression.Convert(Expression.Convert(Call(nameof(LuaRead.Long)), Enum.GetUnderlyingType(type)), type);
        // IntPtr counts as primitive in reflection but is kept out here and goes to Converted
        // further down.
        if (type.IsPrimitive && type != typeof(bool) && type != typeof(IntPtr) && type != typeof(UIntPtr))
            return Expression.Convert(Call(nameof(LuaRead.Long)), type);
        if (type == typeof(bool)) return Call(nameof(LuaRead.Bool));
        if (type == typeof(string)) return Call(nameof(LuaRead.String));
        if (type == typeof(byte[])) return Call(nameof(LuaRead.Bytes));
        if (type == typeof(LuaTable)) return Referencing(nameof(LuaRead.Table));
        if (type == typeof(LuaFunction)) return Referencing(nameof(LuaRead.Function));
        if (type == typeof(object)) return Referencing(nameof(LuaRead.Any));
        if (type == typeof(Type)) return Call(nameof(LuaRead.TypeObject));
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            // Runs while the tree is built, so a delegate type it refuses is reported then and not
            // at the first call.
            DelegateFactory.CheckConvertible(type);
            return Expression.Convert(Expression.Call(typeof(LuaRead), nameof(LuaRead.Delegate), null, L, i, Expression.Constant(type), origin), type);
        }
        if (LuaRead.IsCollection(type))
            return Expression.Convert(Expression.Call(typeof(LuaRead), nameof(LuaRead.Collection), null, L, i, Expression.Constant(type), origin), type);
        // Converted returns a boxed object. The cast unboxes it, and for int? a null result
        // becomes an empty value.
        if (Nullable.GetUnderlyingType(type) is not null || type == typeof(decimal) || type == typeof(IntPtr))
            return Expression.Convert(Expression.Call(typeof(LuaRead), nameof(LuaRead.Converted), null, L, i, Expression.Constant(type), origin), type);
        if (type.IsValueType) return Expression.Call(typeof(LuaRead), nameof(LuaRead.Struct), [type], L, i);
        return Expression.Call(typeof(LuaRead), nameof(LuaRead.Object), [type], L, i);
    }

    /// <summary>
    /// Mirrors Read for results. Integer kinds and enums are widened to long and float to double,
    /// so few push helpers are needed; a ulong above long.MaxValue turns negative because the
    /// conversion is unchecked.
    /// </summary>
    public static Expression Push(Type type, Expression value)
    {
        Expression Call(string name, Expression v) => Expression.Call(typeof(LuaPushOut), name, null, L, v);

        if (type == typeof(double)) return Call(nameof(LuaPushOut.Double), value);
        if (type == typeof(float)) return Call(nameof(LuaPushOut.Double), Expression.Convert(value, typeof(double)));
        if (type == typeof(long)) return Call(nameof(LuaPushOut.Long), value);
        if (type.IsEnum)
            return Call(nameof(LuaPushOut.Long), Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(type)), typeof(long)));
        if (type.IsPrimitive && type != typeof(bool) && type != typeof(IntPtr) && type != typeof(UIntPtr))
            return Call(nameof(LuaPushOut.Long), Expression.Convert(value, typeof(long)));
        if (type == typeof(bool)) return Call(nameof(LuaPushOut.Bool), value);
        if (type == typeof(string)) return Call(nameof(LuaPushOut.String), value);
        if (type == typeof(byte[])) return Call(nameof(LuaPushOut.Bytes), value);
        // Structs and nullables are boxed by this cast. An int? without a value boxes to null, and
        // one with a value boxes as a plain int.
        return Call(nameof(LuaPushOut.Any), Expression.Convert(value, typeof(object)));
    }
}
