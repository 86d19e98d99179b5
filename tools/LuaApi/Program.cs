using Moonhost.LuaApi;

// moonhost-lua-api OUT: writes the script API as LuaCATS annotations to OUT (a file, or a
// directory that gets moonhost-api.lua).
if (args.Length != 1 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("usage: moonhost-lua-api OUT   (a .lua file, or a directory for moonhost-api.lua)");
    return 2;
}

try
{
    var path = Directory.Exists(args[0]) || !args[0].EndsWith(".lua", StringComparison.OrdinalIgnoreCase)
        ? Path.Combine(args[0], LuaApiFile.DefaultName)
        : args[0];
    Scripting.ScriptSurface.RegisterAll();
    LuaApiFile.Write(path, LuaApiWriter.Write());
    Console.WriteLine(path);
    return 0;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
{
    Console.Error.WriteLine("moonhost-lua-api: " + e.Message);
    return 1;
}
