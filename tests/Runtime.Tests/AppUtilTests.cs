/*
 * Checks AppUtil's device queries, quitting and debugger start, together with the process exit
 * code and the parser for the system's memory table. The network cases pass made-up interface
 * lists to the lookups, so their results don't depend on the machine. The other AppUtil tests work
 * on the shared TestEngine and on static state of Main and the debug server, which is reset around
 * them so that one test's quit request or open port doesn't reach the next.
 */
using System.Net;
using Core;
using global::Scripting;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log;

namespace Moonhost.Runtime.Tests;

/// <summary>
/// These tests change static, process-wide state, so they share a collection: xUnit doesn't run the
/// tests of one collection in parallel.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class AppUtilTests : IDisposable
{
    private static readonly IPAddress Wifi4 = IPAddress.Parse("192.168.1.20");
    private static readonly IPAddress Wifi6 = IPAddress.Parse("fe80::1");
    private static readonly IPAddress Mobile = IPAddress.Parse("10.64.0.7");

    public AppUtilTests() => TestEngine.Reset();

    public void Dispose() => TestEngine.Reset();

    private static NetworkInterfaceInfo Nic(string description, string mac, params IPAddress[] addresses) => new(description, mac, addresses);

    /// <summary>
    /// Order decides the result. In the second case the empty lo is skipped and eth0 wins over
    /// wlan0; in the third, en0 ends the search with its own empty address although eth0 after it
    /// has one.
    /// </summary>
    public static TheoryData<NetworkInterfaceInfo[], string> MacCases => new()
    {
        { [], "" },
        { [Nic("lo", ""), Nic("eth0", "0A1B2C3D4E5F"), Nic("wlan0", "AABBCCDDEEFF")], "0A1B2C3D4E5F" },
        { [Nic("lo", ""), Nic("en0", ""), Nic("eth0", "0A1B2C3D4E5F")], "" },
        { [Nic("lo", ""), Nic("tun0", "")], "" },
    };

    [Theory]
    [MemberData(nameof(MacCases))]
    public void Mac_address_is_the_first_non_empty_one_unless_en0_comes_first(NetworkInterfaceInfo[] interfaces, string expected) =>
        Assert.Equal(expected, AppUtil.GetMacAddress(interfaces));

    public static TheoryData<NetworkInterfaceInfo[], string> IpCases => new()
    {
        { [], "" },
        { [Nic("wlan0", "AA", Wifi4, Wifi6), Nic("rmnet0", "BB", Mobile)], "10.64.0.7" },
        { [Nic("rmnet0", "BB", Mobile), Nic("wlan0", "AA", Wifi6, Wifi4)], "fe80::1" },
        { [Nic("wlan0", "AA", Wifi4), Nic("down0", "CC")], "192.168.1.20" },
    };

    [Theory]
    [MemberData(nameof(IpCases))]
    public void Ip_is_the_first_address_of_the_last_interface_that_has_one(NetworkInterfaceInfo[] interfaces, string expected) =>
        Assert.Equal(expected, AppUtil.GetIP(interfaces));

    /// <summary>
    /// 2340 / 1080 is about 2.17, above 1.7, so a phone; 2048 / 1536 is about 1.33, so a tablet.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 1.7f, false)]
    [InlineData(1536, 2048, 1.7f, true)]
    public void Tablet_is_a_screen_whose_height_over_width_is_below_the_ratio(int width, int height, float ratio, bool tablet)
    {
        TestEngine.Loop.Screen.SetSize(width, height);

        Assert.Equal(tablet, AppUtil.IsTablet(ratio));
    }

    [Fact]
    public void Quit_logs_who_asked_before_the_quit_request_reaches_the_engine()
    {
        using var console = new ConsoleRecorder();
        bool loggedFirst = false;
        // The handler looks at the log at the moment the request is raised. Checking after Quit
        // returned would show that the line exists, but not that it came first.
        TestEngine.Loop.AppInfo.QuitRequested += () => loggedFirst = console.Texts(LogKind.Log).Any(t => t.StartsWith("Close by self ", StringComparison.Ordinal));

        AppUtil.Quit();

        Assert.True(TestEngine.Loop.AppInfo.IsQuitRequested);
        Assert.True(loggedFirst);
    }

    /// <summary>
    /// A zero neither hides nor erases another code: { 7, 0 } gives 7 and { 0, 3 } gives 3. Codes
    /// such as 300 and -4 come out as 1 and so still report failure. A failed boot gives 1 unless a
    /// script quit with a non-zero code of its own, as 5 does.
    /// </summary>
    public static TheoryData<int[], bool, int> ExitCodeCases => new()
    {
        { [], false, 0 },
        { [0], false, 0 },
        { [7], false, 7 },
        { [7, 0], false, 7 },
        { [0, 3], false, 3 },
        { [300], false, 1 },
        { [-4], false, 1 },
        { [], true, 1 },
        { [0], true, 1 },
        { [5], true, 5 },
    };

    [Theory]
    [MemberData(nameof(ExitCodeCases))]
    public void The_exit_code_is_the_one_a_script_quit_with_else_a_failed_boot_fails_the_run(int[] quits, bool bootFails, int expected)
    {
        Main.ResetForTests();
        try
        {
            if (bootFails)
            {
                // An initiator that returns a text instead of null reports a failed boot. The
                // routine itself still completes normally, so the failure has to show in the exit
                // code and not as an exception.
                var routine = TestEngine.RunOnLoop(() => Main.StartInit([new Initiator("ABMgr", () => Task.FromResult<string?>("dc depends content error"))]));
                Assert.True(routine.IsCompletedSuccessfully);
            }

            foreach (int code in quits)
            {
                TestEngine.RunOnLoop(() => AppUtil.Quit(code));
            }

            Assert.Equal(expected, RunExitCode.Of(TestEngine.Loop.AppInfo));
        }
        finally
        {
            Main.ResetForTests();
        }
    }

    [Fact]
    public void Starting_the_debugger_listens_on_loopback_for_the_debug_tool()
    {
        global::Debugger.Script.Server.ResetForTests();
        // Port 0 lets the system pick a free port, so the client below must ask ListenPort for the
        // real one. The default port is put back in the finally block.
        global::Debugger.Script.DebugServerSetting.Port = 0;
        try
        {
            TestEngine.RunOnLoop(AppUtil.StartDebugger);

            Assert.True(global::Debugger.Script.Server.isStarted);
            using var client = new System.Net.Sockets.TcpClient();
            client.Connect(IPAddress.Loopback, global::Debugger.Script.Server.ListenPort);
            Assert.True(client.Connected);
        }
        finally
        {
            global::Debugger.Script.Server.ResetForTests();
            global::Debugger.Script.DebugServerSetting.Port = global::Debugger.Script.Const.Port;
        }
    }

    [Fact]
    public void Memory_is_the_machine_total_the_system_reports()
    {
        // Without /proc/meminfo there is no figure to compare with, and the test falls back to
        // requiring a positive size. The table is in kB and the result is divided down with whole
        // numbers: 16318480 / 1024 gives 15936.
        long? total = File.Exists("/proc/meminfo") ? SystemMemoryTotal() : null;
        if (total is long kb)
            Assert.Equal(kb / 1024, AppUtil.GetMemorySize());
        Assert.True(AppUtil.GetMemorySize() > 0);
    }

    /// <summary>
    /// The total is found by its label and not by its position. A missing line or a value that
    /// isn't a number gives null, not zero or an exception.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       16318480 kB\nMemFree: 1 kB", 16318480L)]
    [InlineData("MemFree: 1 kB\nMemTotal: 2048 kB", 2048L)]
    [InlineData("MemFree: 1 kB", null)]
    [InlineData("MemTotal: lots", null)]
    public void Memory_table_total_is_read_from_its_line(string table, long? kilobytes) =>
        Assert.Equal(kilobytes, SystemMemory.ParseMemTotal(table.Split('\n')));

    private static long? SystemMemoryTotal() => SystemMemory.ParseMemTotal(File.ReadLines("/proc/meminfo"));
}
