using Moonhost.Engine;
using Moonhost.Engine.Objects;

namespace Debugger.Script;

/// <summary>The debug server's own scene object: its frame tick drives the server on the main thread.</summary>
internal sealed class DeviceHierarchy : Behaviour
{
    protected override void Update() => Server.Update();
}
