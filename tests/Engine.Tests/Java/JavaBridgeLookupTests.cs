/*
 * Checks how SimulatedJavaBridge resolves methods and fields. The constructor registers one class
 * with two overloads of Put and a few other members, and the tests call it through the bridge or
 * through a JavaClass. Name, parameter types and result type must match together, and a miss is a
 * JavaException carrying the name of the Java error class.
 */
using Moonhost.Engine.Platform;
using Moonhost.Engine.Platform.Java;

namespace Moonhost.Engine.Tests.Java;

public sealed class JavaBridgeLookupTests
{
    private const string ClassName = "t.Wrapper";

    private readonly SimulatedJavaBridge _bridge = new(new JavaCallJournal(null));
    private readonly JavaClass _wrapper;

    public JavaBridgeLookupTests()
    {
        var cls = new SimulatedJavaClass(ClassName);
        // The string names the interface expected of the proxy argument, so this overload is
        // (Ljava/lang/String;ILt/Callback;)V. It is the reason why a proxy of t.Other finds no
        // method.
        cls.Method("Put", JavaSignature.Method(JavaType.Void, "t.Callback", JavaType.String, JavaType.Int, JavaType.Proxy), _ => null);
        cls.Method("Put", JavaSignature.Method(JavaType.Void, JavaType.String, JavaType.Long), _ => null);
        cls.Method("Size", JavaSignature.Method(JavaType.Long), _ => 42L);
        cls.Method("Names", JavaSignature.Method(JavaType.Void, JavaType.StringArray), _ => null);
        cls.Field("ready", JavaType.Boolean, () => true);
        cls.Field("name", JavaType.String, () => "w");
        // The class must be registered before the JavaClass is made, because that constructor
        // throws ClassNotFoundException for a name the bridge does not know.
        _bridge.Register(cls);
        _wrapper = new JavaClass(_bridge, ClassName);
    }

    // Argument letters: S string, I int, J long, A string array, P proxy of t.Callback, Q proxy of another interface.
    [Theory]
    [InlineData("Put", "SIP", "V", null)]
    [InlineData("Put", "SJ", "V", null)]
    [InlineData("Size", "", "J", null)]
    [InlineData("Names", "A", "V", null)]
    [InlineData("Put", "SI", "V", "java.lang.NoSuchMethodError")]   // an argument missing
    [InlineData("Put", "ISP", "V", "java.lang.NoSuchMethodError")]  // arguments swapped
    [InlineData("Put", "SIQ", "V", "java.lang.NoSuchMethodError")]  // a proxy of the wrong interface
    [InlineData("Put", "SIJ", "V", "java.lang.NoSuchMethodError")]
    [InlineData("Put", "SS", "V", "java.lang.NoSuchMethodError")]
    [InlineData("Put", "SP", "V", "java.lang.NoSuchMethodError")]
    [InlineData("Put", "SI", "J", "java.lang.NoSuchMethodError")]
    [InlineData("Put", "SJ", "Z", "java.lang.NoSuchMethodError")]   // the right parameters, the wrong result
    [InlineData("Size", "", "F", "java.lang.NoSuchMethodError")]
    [InlineData("Size", "I", "J", "java.lang.NoSuchMethodError")]
    [InlineData("size", "", "J", "java.lang.NoSuchMethodError")]    // names are case-sensitive
    public void A_method_is_found_only_by_its_name_exact_parameter_types_and_result(string method, string args, string result, string? failure)
    {
        var javaArgs = args.Select(Arg).ToArray();
        var returnType = result switch { "V" => JavaType.Void, "J" => JavaType.Long, "Z" => JavaType.Boolean, _ => JavaType.Float };

        var error = Record.Exception(() => _bridge.CallStatic(ClassName, method, returnType, javaArgs));

        // An exception of some other type would also give null here, so the success rows need the
        // separate check that nothing was thrown.
        Assert.Equal(failure, (error as JavaException)?.JavaClassName);
        if (failure == null)
            Assert.Null(error);
        // Failed calls are journaled too. For Put with "SI" the last entry holds
        // (Ljava/lang/String;I)V, the descriptor that was asked for, next to the error name.
        var entry = _bridge.Journal!.Entries[^1];
        Assert.Equal((method, JavaSignature.Of(javaArgs, returnType), failure), (entry.Name, entry.Signature, entry.Failure));
    }

    [Fact]
    public void Typed_calls_and_field_reads_return_the_values_and_a_wrong_field_type_is_no_such_field()
    {
        Assert.Equal(42L, _wrapper.CallLong("Size"));
        Assert.True(_wrapper.GetBooleanField("ready"));
        Assert.Equal("w", _wrapper.GetStringField("name"));

        // The field "ready" exists, but as a boolean. The type is part of the lookup, so reading
        // it as a string fails just like a name that is missing.
        Assert.Equal("java.lang.NoSuchFieldError", Assert.Throws<JavaException>(() => _wrapper.GetStringField("ready")).JavaClassName);
        Assert.Equal("java.lang.NoSuchFieldError", Assert.Throws<JavaException>(() => _wrapper.GetBooleanField("missing")).JavaClassName);
        Assert.Equal("java.lang.ClassNotFoundException", Assert.Throws<JavaException>(() => new JavaClass(_bridge, "t.Missing")).JavaClassName);
    }

    [Fact]
    public void Descriptors_are_written_in_the_virtual_machine_notation()
    {
        // A string gives Ljava/lang/String;, an int I, a long J, an array a bracket before its
        // element type, and a proxy its interface name with slashes for dots. The result, F for
        // float, follows the closing parenthesis.
        var args = new[] { JavaArg.String("a"), JavaArg.Int(1), JavaArg.Long(2), JavaArg.StringArray(["x"]), JavaArg.Proxy(new RecordingProxy("a.b.Cb")) };

        Assert.Equal("(Ljava/lang/String;IJ[Ljava/lang/String;La/b/Cb;)F", JavaSignature.Of(args, JavaType.Float));
    }

    /// <summary>
    /// Only the types of these arguments matter to the lookup, not their values. A letter without a
    /// case of its own, such as Q, gives the proxy of t.Other.
    /// </summary>
    private static JavaArg Arg(char letter) => letter switch
    {
        'S' => JavaArg.String("s"),
        'I' => JavaArg.Int(1),
        'J' => JavaArg.Long(1),
        'A' => JavaArg.StringArray(["a"]),
        'P' => JavaArg.Proxy(new RecordingProxy("t.Callback")),
        _ => JavaArg.Proxy(new RecordingProxy("t.Other")),
    };
}
