using System.Text;

namespace Moonhost.LuaApi;

/// <summary>Writes the stub file whole or not at all, so an editor never reads half of one.</summary>
public static class LuaApiFile
{
    public const string DefaultName = "moonhost-api.lua";

    public static void Write(string path, string text)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Unique, so two builds writing at once each replace the file whole.
        var temporary = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllText(temporary, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        File.Move(temporary, full, overwrite: true);
    }
}
