using Core;

namespace Moonhost.Runtime.Tests.Core;

/// <summary>
/// Takes the start screen step out of both boot lists while it lives, for tests of the boot
/// routine and the Lua host whose content has no first scene or start menu; the start screen
/// is tested with the sample's real content.
/// </summary>
internal sealed class WithoutStartScreen : IDisposable
{
    private readonly List<Initiator> _start = [.. Main.mInitiators];
    private readonly List<Initiator> _restart = [.. Main.mRestartInitiators];

    public WithoutStartScreen()
    {
        Main.mInitiators.RemoveAll(i => i.Name == "StartUI");
        Main.mRestartInitiators.RemoveAll(i => i.Name == "StartUI");
    }

    public void Dispose()
    {
        Main.mInitiators.Clear();
        Main.mInitiators.AddRange(_start);
        Main.mRestartInitiators.Clear();
        Main.mRestartInitiators.AddRange(_restart);
    }
}
