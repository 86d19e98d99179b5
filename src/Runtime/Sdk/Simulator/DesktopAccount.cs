using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Moonhost.Engine;
using Moonhost.Engine.Diagnostics;

namespace Wren.Simulator;

/// <summary>
/// The simulated SDK's test account: made once, kept in "account.json" so that every desktop
/// session logs in as the same user. Without a directory it lives for the process only.
/// </summary>
public sealed class DesktopAccount
{
    public const string FileName = "account.json";

    private DesktopAccount(string userId, string userName, string token)
    {
        UserId = userId;
        UserName = userName;
        Token = token;
    }

    public string UserId { get; }

    public string UserName { get; }

    /// <summary>The login token the scripts hand to their server; it never goes into a log line.</summary>
    public string Token { get; }

    public static DesktopAccount Load(string? directory)
    {
        string? path = directory == null ? null : Path.Combine(directory, FileName);
        if (path != null && File.Exists(path))
        {
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllBytes(path));
                var root = document.RootElement;
                string? id = root.GetProperty("userId").GetString();
                string? name = root.GetProperty("userName").GetString();
                string? token = root.GetProperty("token").GetString();
                if (!string.IsNullOrEmpty(id) && !string.IsNullOrEmpty(token))
                {
                    return new DesktopAccount(id, name ?? id, token);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException
                                          or KeyNotFoundException or InvalidOperationException)
            {
                EngineConsole.Log(LogKind.Warning, "SDK simulator: the desktop account file is unreadable; making a new account");
            }
        }

        string userId = "desk-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        var account = new DesktopAccount(userId, "Desktop " + userId[5..9], Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
        if (path != null)
        {
            account.Save(path);
        }

        return account;
    }

    /// <summary>The user data of a login answer, as JSON text.</summary>
    public string UserData(string loginType) => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["userId"] = UserId,
        ["userName"] = UserName,
        ["token"] = Token,
        ["loginType"] = loginType,
    });

    private void Save(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["userId"] = UserId,
                ["userName"] = UserName,
                ["token"] = Token,
            }), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Log(LogKind.Warning, "SDK simulator: the desktop account is not kept: " + e.Message);
        }
    }
}
