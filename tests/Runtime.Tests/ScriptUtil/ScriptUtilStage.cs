using Moonhost.Engine.Objects;
using Moonhost.Lua;
using Moonhost.Runtime.Tests.Core;
using Moonhost.Runtime.Tests.Log;

namespace Moonhost.Runtime.Tests.ScriptUtil;

/// <summary>A fresh engine loop and a Lua state with the script API, the console recorded.</summary>
internal sealed class ScriptUtilStage : IDisposable
{
    public ScriptUtilStage()
    {
        TestEngine.Reset();
        global::Scripting.EngineExports.RegisterAll();
        global::Scripting.ScriptExports.RegisterAll();
        Lua = new LuaState();
        Console = new ConsoleRecorder();
    }

    public LuaState Lua { get; }

    public ConsoleRecorder Console { get; }

    /// <summary>Runs a chunk on the loop's thread; its results come back as the binding gives them.</summary>
    public object?[] Run(string code) => TestEngine.RunOnLoop(() => Lua.DoString(code));

    /// <summary>Sets a global for the scripts to work on.</summary>
    public void Set(string name, object? value) => TestEngine.RunOnLoop(() => Lua.SetGlobal(name, value));

    public T OnLoop<T>(Func<T> code) => TestEngine.RunOnLoop(code);

    public SceneObject Create(string name, SceneObject? parent = null) => OnLoop(() =>
    {
        var go = new SceneObject(name, TestEngine.Loop.Scenes.Active);
        if (parent is not null)
        {
            go.Transform.SetParent(parent.Transform, false);
        }

        return go;
    });

    public void Step(int frames = 1) => TestEngine.Step(frames);

    /// <summary>
    /// Gives the scripts <c>V</c> for making vectors and <c>at(v)</c>, a vector as "x y z" to two
    /// places, so results compare as text without float noise (and without a "-0.00").
    /// </summary>
    public void UseVectorHelpers() => Run("""
        V = CS.System.Numerics.Vector3
        local function r2(n) return (string.format("%.2f", n):gsub("^%-0%.00$", "0.00")) end
        function at(v) return r2(v.x) .. " " .. r2(v.y) .. " " .. r2(v.z) end
        """);

    public void Dispose()
    {
        Console.Dispose();
        Lua.Dispose();
    }
}
