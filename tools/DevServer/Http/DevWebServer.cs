using System.Globalization;
using System.IO.Hashing;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using Moonhost.DevServer.LogReceiver;

namespace Moonhost.DevServer.Http;

/// <summary>
/// The web side of the dev server on 127.0.0.1: the game's notice as JSON, echo endpoints for a
/// form POST and a raw-text POST, the files under a folder for downloads, with a list of them
/// and their CRC-32s, and the practice battles' reports.
/// </summary>
public sealed class DevWebServer : IAsyncDisposable, IDisposable
{
    /// <summary>The sample game's default web port; its scripts use it unless told otherwise.</summary>
    public const int DefaultPort = 7302;

    public const string NoticePath = "/notice";
    public const string FormEchoPath = "/echo/form";
    public const string RawEchoPath = "/echo/raw";
    public const string FilesPath = "/files";
    public const string FileListPath = "/files.txt";

    private readonly WebApplication _app;

    /// <param name="filesRoot">the folder served under "/files"; none serves no files</param>
    public DevWebServer(int port, string noticeJson, string? filesRoot, Action<string>? log = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, port));
        _app = builder.Build();
        string? root = filesRoot is null ? null : Path.GetFullPath(filesRoot);

        _app.Use(async (context, next) =>
        {
            log?.Invoke($"[web] {context.Request.Method} {context.Request.Path}");
            await next(context);
        });
        _app.MapGet(NoticePath, () => Results.Text(noticeJson, "application/json; charset=utf-8"));
        _app.MapPost(FormEchoPath, EchoForm);
        _app.MapPost(RawEchoPath, EchoRaw);
        _app.MapLogUploads(LogUploads = new LogUploadReceiver(log));
        _app.MapFightReports(FightReports = new FightReportReceiver(log));
        if (root is not null && Directory.Exists(root))
        {
            _app.MapGet(FileListPath, () => Results.Text(FileList(root), "text/plain; charset=utf-8"));
            _app.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = new PhysicalFileProvider(root),
                RequestPath = FilesPath,
                ServeUnknownFileTypes = true,
                DefaultContentType = "application/octet-stream",
            });
        }
    }

    /// <summary>The log server side: the records clients have uploaded.</summary>
    public LogUploadReceiver LogUploads { get; }

    /// <summary>The reports of the sample's practice battles.</summary>
    public FightReportReceiver FightReports { get; }

    /// <summary>Where the server listens, ending in "/"; known once started.</summary>
    public string BaseUrl { get; private set; } = "";

    public int Port { get; private set; }

    /// <summary>The notice of the settings file next to the program, or a built-in one.</summary>
    public static string DefaultNotice()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "notice.json");
        return File.Exists(path) ? File.ReadAllText(path) : "{\"title\":\"Moonhost\",\"content\":\"\"}";
    }

    public void Start()
    {
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        BaseUrl = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{Port}/");
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();

    /// <summary>One line per file, "name size crc", the crc as a signed decimal like the game's lists.</summary>
    internal static string FileList(string root)
    {
        var text = new StringBuilder();
        foreach (var path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            using var file = File.OpenRead(path);
            var crc = new Crc32();
            crc.Append(file);
            string name = Path.GetRelativePath(root, path).Replace('\\', '/');
            text.Append(CultureInfo.InvariantCulture, $"{name} {file.Length} {unchecked((int)crc.GetCurrentHashAsUInt32())}\n");
        }

        return text.ToString();
    }

    private static async Task<IResult> EchoForm(HttpRequest request)
    {
        if (!request.HasFormContentType)
        {
            return Results.BadRequest("a form body was expected");
        }

        var form = await request.ReadFormAsync();
        return Results.Json(new
        {
            fields = form.ToDictionary(f => f.Key, f => f.Value.ToString()),
            headers = Echoed(request),
        });
    }

    private static async Task<IResult> EchoRaw(HttpRequest request)
    {
        using var reader = new StreamReader(request.Body, Encoding.UTF8);
        return Results.Json(new
        {
            contentType = request.ContentType ?? "",
            body = await reader.ReadToEndAsync(),
            headers = Echoed(request),
        });
    }

    /// <summary>The caller's own headers ("X-…"), which show that a script's header table arrived.</summary>
    private static Dictionary<string, string> Echoed(HttpRequest request) =>
        request.Headers.Where(h => h.Key.StartsWith("X-", StringComparison.OrdinalIgnoreCase))
            .ToDictionary(h => h.Key, h => h.Value.ToString());
}
