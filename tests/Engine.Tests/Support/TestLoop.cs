/*
 * Wraps an EngineLoop that moves only when a test calls Step or Steps, so time is fully under the
 * test's control. Create puts objects into whichever scene is active at that moment.
 */
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;

namespace Moonhost.Engine.Tests.Support;

/// <summary>A fresh loop for one test, with its data directory in a temporary folder.</summary>
public sealed class TestLoop : IDisposable
{
    public const double Frame = 0.02;

    public TestLoop(EngineOptions? options = null)
    {
        DataDirectory = Directory.CreateTempSubdirectory("moonhost-engine-test-").FullName;
        // The with expression copies the caller's options and replaces only the data directory, so
        // a DataDirectory passed in is ignored.
        Loop = new EngineLoop((options ?? new EngineOptions()) with { DataDirectory = DataDirectory });
    }

    public EngineLoop Loop { get; }

    public string DataDirectory { get; }

    public void Step(double seconds = Frame) => Loop.Step(seconds);

    public void Steps(int count, double seconds = Frame)
    {
        for (var i = 0; i < count; i++)
            Loop.Step(seconds);
    }

    public SceneObject Create(string name, Transform? parent = null, bool active = true)
    {
        var obj = new SceneObject(name, Loop.Scenes.Active);
        // Switched off before it is parented, so it never joins the parent's tree as an active
        // object.
        if (!active)
            obj.SetActive(false);
        if (parent is not null)
            obj.Transform.SetParent(parent, worldPositionStays: false);
        return obj;
    }

    public void Dispose()
    {
        // An IOException, such as from a file still in use, is swallowed so that leftover files do
        // not fail a test.
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
