/*
 * Supplies the host types that Lua scripts in the tests reach through CS, and opens the states
 * that run those scripts. Types with LuaExport come in through RegisterAssembly, while Plain,
 * Listed and Spanned are registered by explicit member lists. NewState does this registration
 * under a lock on its first call and then returns a new LuaState; Eval runs a chunk and gives its
 * first result. Many methods return a value that shows which overload ran or how an argument
 * arrived. Static members belong to the process, so what one test writes to them is visible from
 * every other state.
 */
using Moonhost.Lua;
using Moonhost.Lua.Export;

namespace Moonhost.Lua.Tests;

/// <summary>
/// The values have a gap and no zero member, so a conversion that confused a member's position with
/// its value would show: Light is 7, not 1 or 2.
/// </summary>
[LuaExport]
public enum Shade
{
    Dark = 1,
    Light = 7,
}

[LuaExport]
public static class Calc
{
    [LuaExport]
    public static double Add3(double a, double b, double c) => a + b + c;

    [LuaExport]
    public static string Fail(string text) => throw new InvalidOperationException(text);

    /// <summary>
    /// Each Kind overload returns a fixed text for its parameter list and ignores the argument, so
    /// the result alone tells which overload a Lua call was matched to.
    /// </summary>
    [LuaExport]
    public static string Kind(long value) => "integer";

    [LuaExport]
    public static string Kind(double value) => "float";

    [LuaExport]
    public static string Kind(string value) => "string";

    [LuaExport]
    public static string Kind(bool value) => "boolean";

    [LuaExport]
    public static string Kind(Widget value) => "widget";

    [LuaExport]
    public static string Kind(long a, long b) => "two integers";

    [LuaExport]
    public static string Kind(LuaTable t) => "table";

    /// <summary>
    /// No arguments give 0. The LINQ sum is checked, so a total outside int throws
    /// OverflowException instead of wrapping.
    /// </summary>
    [LuaExport]
    public static int Sum(params int[] values) => values.Sum();

    /// <summary>
    /// The colon is written even with an empty tail: Join("a") gives "a:", and Join("a", "b", "c")
    /// gives "a:b,c".
    /// </summary>
    [LuaExport]
    public static string Join(string head, params string[] tail) => head + ":" + string.Join(",", tail);

    /// <summary>
    /// Returns whether the value was even and hands back the half either way, so 7 gives false with
    /// 3. Division truncates toward zero, making -7 give -3.
    /// </summary>
    [LuaExport]
    public static bool TryHalve(int value, out int half)
    {
        half = value / 2;
        return value % 2 == 0;
    }

    [LuaExport]
    public static void Twice(ref long value) => value *= 2;

    /// <summary>
    /// Both parameters are optional, so a bare call gives "hi you;" and Greet("bob", 2) gives "hi
    /// bob;hi bob;". Zero times gives an empty string, and a negative count makes Enumerable.Repeat
    /// throw.
    /// </summary>
    [LuaExport]
    public static string Greet(string name = "you", int times = 1) => string.Concat(Enumerable.Repeat("hi " + name + ";", times));

    [LuaExport]
    public static byte[] Reverse(byte[] data) => data.Reverse().ToArray();

    /// <summary>
    /// Returns its argument untouched, so any range handling happens in the conversion from Lua's
    /// 64-bit integer before this body runs.
    /// </summary>
    [LuaExport]
    public static int Narrow(int value) => value;

    [LuaExport]
    public static uint NarrowUnsigned(uint value) => value;

    [LuaExport]
    public static Shade Invert(Shade s) => s == Shade.Dark ? Shade.Light : Shade.Dark;

    [LuaExport]
    public static List<string> Names() => ["a", "b", "c"];

    [LuaExport]
    public static Dictionary<string, int> Ids() => new() { ["x"] = 1, ["y"] = 2 };

    [LuaExport]
    public static int Count(List<string> items) => items.Count;

    [LuaExport]
    public static int Apply(Func<int, int> f, int value) => f(value);

    /// <summary>
    /// Holds the last delegate passed to Store. Being static, it can outlive the state whose
    /// function it wraps, until another assignment replaces it.
    /// </summary>
    [LuaExport]
    public static Action<string>? Stored;

    [LuaExport]
    public static void Store(Action<string> action) => Stored = action;

    [LuaExport]
    public static int Counter { get; set; }

    [LuaExport]
    public static readonly string Version = "1.0";
}

[LuaExport]
public class Widget
{
    [LuaExport]
    public Widget()
    {
    }

    [LuaExport]
    public Widget(string name)
    {
        Name = name;
    }

    [LuaExport]
    public string Name { get; set; } = "";

    [LuaExport]
    public int Size;

    [LuaExport]
    public bool Destroyed { get; set; }

    [LuaExport]
    public string Describe(string prefix) => prefix + Name + Size;

    [LuaExport]
    public Widget Self() => this;

    [LuaExport]
    public static Widget Shared { get; } = new("shared");

    [LuaExport]
    public enum Mode
    {
        Idle,
        Busy,
    }

    [LuaExport]
    public Mode State { get; set; }
}

/// <summary>
/// Adds one method to the members inherited from Widget. Sparkle reads the inherited Name, so a new
/// instance gives "**" until a name is set.
/// </summary>
[LuaExport]
public class FancyWidget : Widget
{
    [LuaExport]
    public FancyWidget()
    {
    }

    [LuaExport]
    public string Sparkle() => "*" + Name + "*";
}

/// <summary>
/// A value type, so a C# assignment copies it and a change to the copy leaves the source alone. X
/// is a field and Y a property, which covers both ways of writing a member; Point(3, 4).Length() is
/// 5.
/// </summary>
[LuaExport]
public struct Point
{
    [LuaExport]
    public Point(double x, double y)
    {
        X = x;
        Y = y;
    }

    [LuaExport]
    public double X;

    [LuaExport]
    public double Y { get; set; }

    [LuaExport]
    public readonly double Length() => Math.Sqrt(X * X + Y * Y);
}

/// <summary>A type that carries no attribute and is exported by a member list, as engine types are.</summary>
public class Plain
{
    public int Value { get; set; } = 5;

    /// <summary>
    /// Left out of the member list that NewState registers for Plain, unlike Value and Double.
    /// </summary>
    public int Hidden { get; set; } = 9;

    public int Double() => Value * 2;
}

internal static class Lua
{
    private static readonly object Gate = new();
    private static bool _registered;

    /// <summary>
    /// Registration is process-wide while states are made per call, so the lock lets tests running
    /// in parallel register once. The flag is set last: if a registration throws, the next call
    /// starts the sequence again.
    /// </summary>
    public static LuaState NewState(bool luaErrorWrappers = false)
    {
        lock (Gate)
        {
            if (!_registered)
            {
                // The predicate returns true for an object to be rejected, and the second delegate
                // builds the error text from the type and member names. Broken is listed as
                // exempt, so scripts can still read it on a rejected object.
                LuaExports.CheckReceivers<Guarded>(g => g.Broken, (type, member) => $"the {type} is broken; '{member}' cannot be used", nameof(Guarded.Broken));
                LuaExports.Extend(typeof(Guarded), typeof(GuardedExtras), nameof(GuardedExtras.Twice));
                LuaExports.RegisterAssembly(typeof(Lua).Assembly);
                LuaExports.Register(typeof(Plain), ".ctor", "Value", "Double");
                // An entry such as "Content=text" puts the C# member on the left and the name Lua
                // sees on the right. The names match those given by attribute on Labelled, so
                // change both together.
                LuaExports.Register(typeof(Listed), ".ctor", "Content=text", "Count=count", "Shout=shout", "Make=make");
                LuaExports.Register(typeof(Spanned), ".ctor", "Sum", "Add");
                _registered = true;
            }
        }
        return new LuaState(luaErrorWrappers);
    }

    /// <summary>
    /// Further results are dropped, and a chunk that returns nothing gives null, the same as one
    /// whose first result is nil.
    /// </summary>
    public static object? Eval(this LuaState state, string code) => state.DoString(code).FirstOrDefault();
}

[LuaExport]
public class Labelled
{
    [LuaExport]
    public Labelled()
    {
    }

    [LuaExport(Name = "text")]
    public string Content { get; set; } = "abc";

    [LuaExport(Name = "count")]
    public long Count = 2;

    [LuaExport(Name = "shout")]
    public string Shout() => Content.ToUpperInvariant();

    [LuaExport(Name = "make")]
    public static Labelled Make(string content) => new() { Content = content };
}

/// <summary>The same surface as <see cref="Labelled"/>, named at registration instead.</summary>
public class Listed
{
    public string Content { get; set; } = "abc";

    public long Count = 2;

    public string Shout() => Content.ToUpperInvariant();

    public static Listed Make(string content) => new() { Content = content };
}

/// <summary>Overloads that take spans next to ones Lua can call.</summary>
public class Spanned
{
    public Spanned(double a, double b) => Sum = a + b;

    public Spanned(ReadOnlySpan<double> values)
    {
        foreach (var v in values) Sum += v;
    }

    public double Sum;

    public double Add(double a) => Sum += a;

    /// <summary>
    /// Adds the number of elements, not their total: a span of three values raises Sum by 3
    /// whatever they are. The result therefore differs from that of the double overload and shows
    /// which one ran.
    /// </summary>
    public double Add(ReadOnlySpan<double> values) => Sum += values.Length;

    public static Span<byte> Window(byte[] bytes) => bytes;

    public static int Count(Span<byte> bytes) => bytes.Length;
}

/// <summary>A base exported without a receiver check; <see cref="Guarded"/> inherits its members under one.</summary>
[LuaExport]
public class GuardBase
{
    [LuaExport]
    public GuardBase()
    {
    }

    [LuaExport]
    public long Id { get; set; } = 7;

    [LuaExport]
    public string Ping() => "pong";
}

/// <summary>Exported with a receiver check that turns the object away once it is broken.</summary>
[LuaExport]
public class Guarded : GuardBase
{
    [LuaExport]
    public Guarded()
    {
    }

    [LuaExport]
    public bool Broken { get; set; }

    [LuaExport(Name = "label")]
    public string Label { get; set; } = "ok";

    [LuaExport]
    public long Count;

    /// <summary>
    /// The prefix "n" or "s" shows which overload was chosen. Having two makes a call need overload
    /// selection, which the receiver check must precede.
    /// </summary>
    [LuaExport]
    public string Add(long n) => "n" + n;

    [LuaExport]
    public string Add(string s) => "s" + s;

    /// <summary>
    /// Takes the object as an ordinary argument of a static method, not as a receiver, so a broken
    /// one can be passed in.
    /// </summary>
    [LuaExport]
    public static bool IsBroken(Guarded g) => g.Broken;

    [LuaExport]
    public static long Made { get; set; } = 3;
}

/// <summary>An extension method scripts call on a <see cref="Guarded"/>.</summary>
public static class GuardedExtras
{
    /// <summary>
    /// NewState attaches this to Guarded through LuaExports.Extend. The first parameter is the
    /// receiver and does not affect the result.
    /// </summary>
    public static string Twice(Guarded g, string s) => s + s;
}

/// <summary>A method whose result is a reference into the object, which no Lua value can hold.</summary>
public class RefReturning
{
    private int _slot;

    public int Value => _slot;

    public ref int Slot() => ref _slot;

    /// <summary>A Lua function cannot stand for a callback with a ref parameter.</summary>
    public static void Visit(RefVisitor visitor)
    {
        int slot = 0;
        visitor(ref slot);
    }
}

public delegate void RefVisitor(ref int slot);

/// <summary>Members no other test calls, so that their first calls are the ones a test makes.</summary>
[LuaExport]
public class FirstCalled
{
    [LuaExport]
    public FirstCalled(long seed) => Seed = seed;

    [LuaExport]
    public long Seed { get; set; }

    [LuaExport]
    public long Mix(long a) => Seed * 31 + a;

    [LuaExport]
    public string Mix(string a) => a + Seed.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Members only the test of a stub's first calls uses, so that it sees them change over.</summary>
[LuaExport]
public static class Repeated
{
    /// <summary>
    /// Both by-reference values are written before the sign is checked, so a negative n changes
    /// total and then throws. With n = 5 and total = 10 it gives half = 2, total = 15 and
    /// "evenFalse".
    /// </summary>
    [LuaExport]
    public static string Split(long n, out long half, ref long total)
    {
        half = n / 2;
        total += n;
        return n >= 0 ? "even" + (n % 2 == 0) : throw new ArgumentOutOfRangeException(nameof(n), "negative");
    }

    [LuaExport]
    public static string Pick(long n) => "long";

    [LuaExport]
    public static string Pick(string s) => "string";
}
