/*
 * Checks JavaInterfaceProxy.Invoke by way of RecordingProxy: it picks the method by name and
 * argument types and runs it on the calling thread. RecordingProxy queues each noted call with its
 * thread name, and Next takes it out again.
 */
using Moonhost.Engine.Platform;
using Moonhost.Engine.Platform.Java;

namespace Moonhost.Engine.Tests.Java;

public sealed class JavaInterfaceProxyTests
{
    [Fact]
    public void A_call_from_a_foreign_thread_reaches_the_method_of_that_name_and_parameter_list_on_that_thread()
    {
        var proxy = new RecordingProxy();
        var thread = new Thread(() => proxy.Invoke("OnResult", JavaArg.Int(3), JavaArg.String("m"), JavaArg.String("u"))) { Name = "java" };
        thread.Start();
        thread.Join();

        var call = proxy.Next();
        Assert.Equal(("OnResult", "java"), (call.Method, call.Thread));
        Assert.Equal([3, "m", "u"], call.Args);
    }

    /// <summary>
    /// The rows miss by an argument too few, a wrong type, an argument too many, an unknown name
    /// and a wrong case.
    /// </summary>
    [Theory]
    [InlineData("OnResult", "IS")]
    [InlineData("OnResult", "SSS")]
    [InlineData("OnDone", "I")]
    [InlineData("OnUnknown", "")]
    [InlineData("onResult", "ISS")]
    public void A_call_with_another_parameter_list_is_no_such_method(string method, string letters)
    {
        var args = letters.Select(l => l == 'I' ? JavaArg.Int(0) : JavaArg.String("x")).ToArray();

        var error = Assert.Throws<JavaException>(() => new RecordingProxy().Invoke(method, args));

        Assert.Equal("java.lang.NoSuchMethodError", error.JavaClassName);
    }

    [Fact]
    public void What_the_method_throws_reaches_the_caller_as_it_was()
    {
        // Assert.Throws wants the exact type, so an exception wrapped by reflection would fail
        // here.
        var error = Assert.Throws<InvalidOperationException>(() => new RecordingProxy().Invoke("Fail", JavaArg.String("why")));

        Assert.Equal("why", error.Message);
    }
}
