using Moonhost.Lua;
using Scripting;

namespace Bots;

/// <summary>
/// The bot's script in the game's own Lua state: a module found through the game's module
/// loader ("Bot/Bot"), or a file read as text ("bots/soak.lua"), that returns a table with
/// <c>Start(bot)</c> and, optionally, <c>Update(ms)</c>. Main thread only.
/// </summary>
public sealed class BotScript : IDisposable
{
    public const string FileExtension = ".lua";

    private readonly LuaTable _module;
    private readonly LuaFunction _start;
    private readonly LuaFunction? _update;

    private BotScript(LuaTable module, LuaFunction start, LuaFunction? update)
    {
        _module = module;
        _start = start;
        _update = update;
    }

    /// <summary>Whether the name is a file to read rather than a module to require.</summary>
    public static bool IsFile(string script) => script.EndsWith(FileExtension, StringComparison.OrdinalIgnoreCase);

    /// <summary>Loads the script and calls its <c>Start</c> with <paramref name="session"/>.</summary>
    /// <exception cref="BotScriptException">The script is missing, does not load, is not a bot, or its <c>Start</c> raised an error.</exception>
    public static BotScript Start(LuaState env, string script, BotSession session)
    {
        ArgumentNullException.ThrowIfNull(env);
        var module = Load(env, script);
        var start = module["Start"] as LuaFunction;
        if (start is null)
        {
            module.Dispose();
            throw new BotScriptException($"bot script {script} returns no table with a Start function");
        }

        var bot = new BotScript(module, start, module["Update"] as LuaFunction);
        try
        {
            start.Action(session);
        }
        catch (LuaException e)
        {
            bot.Dispose();
            throw new BotScriptException(e.Message);
        }

        return bot;
    }

    /// <summary>Calls the script's <c>Update</c>; gives the error text when it raised one, else null.</summary>
    public string? Update(long elapsedMilliseconds)
    {
        if (_update is null)
        {
            return null;
        }

        try
        {
            _update.Action(elapsedMilliseconds);
            return null;
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    public void Dispose()
    {
        _update?.Dispose();
        _start.Dispose();
        _module.Dispose();
    }

    private static LuaTable Load(LuaState env, string script)
    {
        object?[] results;
        try
        {
            results = IsFile(script) ? RunFile(env, script) : Require(env, script);
        }
        catch (LuaException e)
        {
            throw new BotScriptException($"bot script {script}: {e.Message}");
        }

        foreach (var extra in results.Skip(1))
        {
            (extra as IDisposable)?.Dispose();
        }

        if (results.Length == 0 || results[0] is not LuaTable module)
        {
            (results.FirstOrDefault() as IDisposable)?.Dispose();
            throw new BotScriptException($"bot script {script} returns no table with a Start function");
        }

        return module;
    }

    private static object?[] Require(LuaState env, string module)
    {
        // Asked first so that a missing module reads the same on every bot, without the searcher's list of places.
        if (XLuaMgr.XLuaLoader(module) is null)
        {
            throw new BotScriptException($"bot script {module} not found");
        }

        using var require = env.GetFunction("require") ?? throw new BotScriptException("the Lua state has no require");
        return require.Call(module);
    }

    private static object?[] RunFile(LuaState env, string path)
    {
        byte[] text;
        try
        {
            text = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BotScriptException(e is FileNotFoundException or DirectoryNotFoundException
                ? $"bot script {path} not found"
                : $"bot script {path} cannot be read: {e.Message}");
        }

        using var chunk = env.Load(text, "@" + Path.GetFileName(path));
        return chunk.Call();
    }
}
