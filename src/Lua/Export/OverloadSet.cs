/*
 * Picks one overload at call time and hands the call to its stub. The constructor turns each
 * method into a candidate with one slot per parameter that Lua supplies. Invoke runs the receiver
 * guard, scores the candidates against the stack and calls the winner's stub, which reads the same
 * arguments again. Scores only rank candidates, so the chosen stub can still throw, for instance
 * on a table element that does not convert.
 */
using System.Reflection;
using Moonhost.Lua.Native;

namespace Moonhost.Lua.Export;

/// <summary>
/// Chooses among overloads by the Lua arguments' types and count: each candidate that accepts
/// the count scores every argument (an exact kind beats a conversion), the best total wins and
/// the first declared wins a tie.
/// </summary>
internal sealed unsafe class OverloadSet
{
    private enum Kind : byte
    {
        Integer,
        Float,
        Boolean,
        Text,
        Bytes,
        Table,
        Function,
        Any,
        HostObject,
        Collection,
        TypeObject,
    }

    private sealed class Candidate
    {
        public required LazyStub<Func<IntPtr, int>> Stub;
        /// <summary>
        /// Kinds, Types and Nullable are parallel arrays. A params parameter has one slot, the
        /// last, which describes its element type.
        /// </summary>
        public required Kind[] Kinds;
        public required Type[] Types;
        public required bool[] Nullable;
        public required int Required;
        public required bool HasParams;
    }

    private readonly Candidate[] _candidates;
    private readonly int _firstArg;
    private readonly string _name;
    private readonly LazyStub<Action<IntPtr>>? _guard;

    /// <summary>
    /// Overloads of one member; <paramref name="check"/> runs on the object before the choice, so
    /// a rejected object is reported as such whatever the arguments. With
    /// <paramref name="receiverFirst"/> the overloads are static methods called on an object.
    /// </summary>
    public OverloadSet(IReadOnlyList<MethodBase> methods, int firstArg, string name, ReceiverCheck? check = null, bool receiverFirst = false)
    {
        _firstArg = firstArg;
        _name = name;
        _guard = check is null ? null : new(StubCompiler.Guard(check));
        _candidates = methods.Select(m => Describe(m, firstArg, receiverFirst)).ToArray();
    }

    public int Invoke(IntPtr L)
    {
        _guard?.ForCall(L);
        // With _firstArg 2, a top of 4 gives 3 arguments, and a call with nothing on the stack
        // gives -1.
        int n = LuaNative.lua_gettop(L) - _firstArg + 1;
        Candidate? best = null;
        int bestScore = -1;
        foreach (var c in _candidates)
        {
            int score = Score(L, c, n);
            // The strict comparison keeps the earlier candidate on a tie and shuts out -1, the
            // mark of a candidate that cannot take the call.
            if (score > bestScore)
            {
                best = c;
                bestScore = score;
            }
        }
        if (best is null) throw new LuaScriptError($"no overload of {_name} takes these {n} argument(s) ({Describe(L, n)})");
        return best.Stub.ForCall(L);
    }

    /// <summary>
    /// Enumerable.Range throws on a negative count, so n is clamped to 0 to let the overload error
    /// be reported.
    /// </summary>
    private string Describe(IntPtr L, int n) =>
        string.Join(", ", Enumerable.Range(_firstArg, Math.Max(n, 0)).Select(i => LuaStack.TypeName((LuaType)LuaNative.lua_type(L, i))));

    private int Score(IntPtr L, Candidate c, int n)
    {
        int fixedCount = c.Kinds.Length - (c.HasParams ? 1 : 0);
        if (n < c.Required || (!c.HasParams && n > c.Kinds.Length)) return -1;
        // Two exact arguments for two parameters score 1 + 4 + 4 + 1 = 10.
        int total = 1;
        for (int k = 0; k < n; k++)
        {
            // Extra arguments share the params slot: after one fixed parameter, k = 0 uses slot 0
            // and k = 1, 2 and 3 use slot 1.
            int slot = k < fixedCount ? k : fixedCount;
            int s = ScoreOne(L, _firstArg + k, c.Kinds[slot], c.Types[slot], c.Nullable[slot]);
            if (s < 0) return -1;
            total += s;
        }
        // Prefer the candidate that needs no defaults filled in.
        if (n == c.Kinds.Length) total++;
        return total;
    }

    private static int ScoreOne(IntPtr L, int i, Kind kind, Type type, bool nullable)
    {
        int t = LuaNative.lua_type(L, i);
        // Nil or an absent value fits what can be null, and also bool, because LuaRead.Bool reads
        // it as false.
        if (t <= 0) return nullable || kind == Kind.Boolean ? 1 : -1;
        switch (kind)
        {
            case Kind.Integer:
                if (t != (int)LuaType.Number) return -1;
                // Between an int and a double overload, 5 scores 4 against 3 and picks int, 5.0
                // scores 1 against 4 and picks double, and 5.5 rules int out.
                if (LuaNative.lua_isinteger(L, i) != 0) return 4;
                int ok;
                LuaNative.lua_tointegerx(L, i, &ok);
                return ok != 0 ? 1 : -1;
            case Kind.Float:
                if (t != (int)LuaType.Number) return -1;
                return LuaNative.lua_isinteger(L, i) != 0 ? 3 : 4;
            case Kind.Boolean:
                return t == (int)LuaType.Boolean ? 4 : -1;
            case Kind.Text:
                // A string prefers a string parameter to a byte[] one, 4 to 3, and a number fits
                // only as a weak match.
                return t == (int)LuaType.String ? 4 : t == (int)LuaType.Number ? 1 : -1;
            case Kind.Bytes:
                return t == (int)LuaType.String ? 3 : -1;
            case Kind.Table:
                return t == (int)LuaType.Table ? 4 : -1;
            case Kind.Collection:
                return t == (int)LuaType.Table ? 3 : -1;
            case Kind.Function:
                return t == (int)LuaType.Function ? 4 : -1;
            case Kind.TypeObject:
                // A CS type table scores 4 here and 4 for a LuaTable parameter, so declaration
                // order decides between those two.
                return LuaRead.TypeAt(L, i) is not null ? 4 : -1;
            case Kind.HostObject:
                // An object's exact runtime type beats a base class or interface, 4 to 3.
                return HostObjects.TryGet(L, i, out var o) && type.IsInstanceOfType(o) ? (o!.GetType() == type ? 4 : 3) : -1;
            default:
                return 1;
        }
    }

    private static Candidate Describe(MethodBase method, int firstArg, bool receiverFirst)
    {
        // Out parameters take no Lua argument and a leading receiver is read separately, so slot 0
        // matches the argument at firstArg.
        var ps = method.GetParameters().Skip(receiverFirst ? 1 : 0).Where(p => !p.IsOut).ToArray();
        var kinds = new Kind[ps.Length];
        var types = new Type[ps.Length];
        var nullable = new bool[ps.Length];
        for (int k = 0; k < ps.Length; k++)
        {
            var type = ps[k].ParameterType.IsByRef ? ps[k].ParameterType.GetElementType()! : ps[k].ParameterType;
            if (StubCompiler.IsParams(ps[k])) type = type.GetElementType()!;
            types[k] = type;
            kinds[k] = KindOf(type);
            nullable[k] = !type.IsValueType || System.Nullable.GetUnderlyingType(type) is not null;
        }
        // Stops at the first optional or params parameter: (int a, int b = 1, params int[] c)
        // requires 1.
        int required = ps.TakeWhile(p => !p.IsOptional && !StubCompiler.IsParams(p)).Count();
        // The stub is built without a check because Invoke has already run it through _guard.
        return new Candidate
        {
            Stub = new(StubCompiler.Method(method, firstArg, null, receiverFirst)),
            Kinds = kinds,
            Types = types,
            Nullable = nullable,
            Required = required,
            HasParams = ps.Length > 0 && StubCompiler.IsParams(ps[^1]),
        };
    }

    private static Kind KindOf(Type type)
    {
        // Unwrapping first makes int? score as int; its acceptance of nil is kept in the Nullable
        // array.
        type = System.Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(double) || type == typeof(float) || type == typeof(decimal)) return Kind.Float;
        if (type.IsEnum || (type.IsPrimitive && type != typeof(bool))) return Kind.Integer;
        if (type == typeof(bool)) return Kind.Boolean;
        if (type == typeof(string)) return Kind.Text;
        if (type == typeof(byte[])) return Kind.Bytes;
        if (type == typeof(LuaTable)) return Kind.Table;
        if (type == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(type)) return Kind.Function;
        if (type == typeof(object)) return Kind.Any;
        if (type == typeof(Type)) return Kind.TypeObject;
        if (LuaRead.IsCollection(type)) return Kind.Collection;
        return Kind.HostObject;
    }
}
