using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Log;
using Moonhost.Engine;
using Moonhost.Engine.Http;
using Moonhost.Lua;
using Moonhost.Lua.Export;
using Scripting;

namespace Http;

/// <summary>
/// Text requests and simple downloads through the engine's HTTP facility. Each starts at once
/// and its callback runs once on the main thread; failures reach the callback as text, never as
/// a script error.
/// </summary>
[LuaExport]
public static class HttpRequest
{
    private const string JsonType = "application/json; charset=utf-8";
    private const string TextType = "text/plain; charset=utf-8";

    /// <summary>
    /// While set, engine requests get <see cref="WebRequestCert"/> as their certificate decision
    /// and https background downloads <see cref="HttpRequestMgr.RCVC"/>.
    /// </summary>
    [LuaExport]
    public static bool CloseCertificateVerify;

    /// <summary>The platform's standard validation of the certificate chain and host name.</summary>
    public static readonly RemoteCertificateValidationCallback WebRequestCert = StandardValidation;

    [LuaExport]
    public static void GetText(string url, LuaTable? header, Action<string?, string?>? cb) =>
        _ = RunText(Local(url), header, cb, HttpOperation.Get);

    /// <summary>POST of the fields of <paramref name="formData"/>, URL-encoded.</summary>
    [LuaExport]
    public static void GetTextByPost(string url, LuaTable? header, LuaTable? formData, Action<string?, string?>? cb)
    {
        var form = HttpUtil.ToForm(formData);
        _ = RunText(url, header, cb, u => HttpOperation.Post(u, form));
    }

    /// <summary>POST of the UTF-8 bytes of <paramref name="rawJson"/>.</summary>
    [LuaExport]
    public static void GetTextByPost(string url, LuaTable? header, string rawJson, Action<string?, string?>? cb) =>
        _ = RunText(url, header, cb, u => HttpOperation.Post(u, Encoding.UTF8.GetBytes(rawJson ?? ""), JsonType));

    [LuaExport]
    public static void GetTextByPostText(string url, LuaTable? header, string content, Action<string?, string?>? cb) =>
        _ = RunText(url, header, cb, u => HttpOperation.Post(u, Encoding.UTF8.GetBytes(content ?? ""), TextType));

    /// <summary>Downloads to <paramref name="destPath"/>; <paramref name="cb"/> gets null once the file is in place.</summary>
    [LuaExport]
    public static HttpOperation DownloadFile(string url, string destPath, Action<string?>? cb) => DownloadFile(url, destPath, null, cb);

    /// <summary>As the other form, and hands <paramref name="reqCb"/> the url and the request at once.</summary>
    [LuaExport]
    public static HttpOperation DownloadFile(string url, string destPath, Action<string, HttpOperation>? reqCb, Action<string?>? cb)
    {
        var operation = HttpOperation.Download(url, destPath);
        ApplyCertificateDecision(operation);
        _ = RunDownload(operation, cb);
        reqCb?.Invoke(url, operation);
        return operation;
    }

    [LuaExport]
    public static void BGDownloadFile(string url, string destPath, int crc, float speed, Action<string, Request>? reqCb, Action<string?>? cb) =>
        HttpRequestMgr.DownloadFile(url, destPath, crc, speed, reqCb, cb);

    /// <summary>GET for host code: completes on the main thread with (error, null) or (null, body).</summary>
    public static Task<(string? Error, string? Text)> GetText(string url)
    {
        var result = new TaskCompletionSource<(string?, string?)>();
        GetText(url, null, (error, text) => result.TrySetResult((error, text)));
        return result.Task;
    }

    /// <summary>Download for host code: completes on the main thread with the error text, null on success.</summary>
    public static Task<string?> DownloadFile(string url, string destPath)
    {
        var result = new TaskCompletionSource<string?>();
        DownloadFile(url, destPath, null, error => result.TrySetResult(error));
        return result.Task;
    }

    /// <summary>Urls under the data directory are local files, read through "file://".</summary>
    private static string Local(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        string root = FileDataUtil.dataRoot;
        return url.StartsWith(root, StringComparison.Ordinal) ? "file://" + url : url;
    }

    private static async Task RunText(string url, LuaTable? header, Action<string?, string?>? cb, Func<string, HttpOperation> create)
    {
        try
        {
            using var operation = create(url);
            if (header != null)
            {
                HttpUtil.SetReqHeader(operation, header);
            }

            ApplyCertificateDecision(operation);
            await HttpRequestComp.Instance.Run(operation);
            if (operation.Error != null)
            {
                string ip = await Task.Run(() => AddressOf(url));
                Invoke(cb, Format("Load:{0} ip:{1} error:{2}", url, ip, operation.Error), null);
            }
            else
            {
                Invoke(cb, null, operation.Text ?? "");
            }
        }
        catch (Exception e)
        {
            D.Error(e.ToString());
        }
    }

    private static async Task RunDownload(HttpOperation operation, Action<string?>? cb)
    {
        try
        {
            using (operation)
            {
                await HttpRequestComp.Instance.Run(operation);
                string? error = null;
                if (operation.Error != null)
                {
                    string ip = await Task.Run(() => AddressOf(operation.Url));
                    error = Format("Download:{0} ip:{1} error:{2}", operation.Url, ip, operation.Error);
                }

                try
                {
                    cb?.Invoke(error);
                }
                catch (Exception e)
                {
                    D.Error(e.ToString());
                }
            }
        }
        catch (Exception e)
        {
            D.Error(e.ToString());
        }
    }

    private static void Invoke(Action<string?, string?>? cb, string? error, string? text)
    {
        try
        {
            cb?.Invoke(error, text);
        }
        catch (Exception e)
        {
            D.Error(e.ToString());
        }
    }

    private static void ApplyCertificateDecision(HttpOperation operation)
    {
        if (CloseCertificateVerify)
        {
            operation.CertificateDecision = WebRequestCert;
        }
    }

    /// <summary>The address of the url's host; empty for local files and names that do not resolve.</summary>
    private static string AddressOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && !uri.IsFile && uri.Host.Length > 0 ? DownloadWorker.AddressOf(uri.Host) : "";

    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static bool StandardValidation(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        errors == SslPolicyErrors.None;
}
