using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Moonhost.DevServer.LogReceiver;

/// <summary>Puts the log upload paths on a web server, at its root: "/log", "/logCompress", "/fileUpload", "/fileUploadCompress".</summary>
public static class LogUploadRoutes
{
    public static IEndpointRouteBuilder MapLogUploads(this IEndpointRouteBuilder routes, LogUploadReceiver receiver)
    {
        foreach (string path in LogUploadReceiver.Paths)
        {
            routes.MapPost("/" + path, (HttpRequest request) => Receive(receiver, path, request));
        }

        return routes;
    }

    private static async Task<IResult> Receive(LogUploadReceiver receiver, string path, HttpRequest request)
    {
        if (request.ContentLength > LogBodyDecoder.MaxBodyBytes)
        {
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        }

        // Read one byte past the limit, so that a body without a declared length is bounded too.
        var body = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while (body.Length <= LogBodyDecoder.MaxBodyBytes && (read = await request.Body.ReadAsync(chunk)) > 0)
        {
            body.Write(chunk, 0, read);
        }

        var record = receiver.Receive(path, body.GetBuffer().AsSpan(0, (int)body.Length), out string? error);
        return record == null ? Results.BadRequest(error) : Results.Ok();
    }
}
