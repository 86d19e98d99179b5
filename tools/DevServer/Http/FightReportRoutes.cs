/*
 * Hooks a FightReportReceiver up to a web server. The handler reads the request body as UTF-8 text
 * under the receiver's size limit, hands it over and answers with the number the receiver gave it.
 * Requests share the one receiver, which guards its list and count with a lock.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace Moonhost.DevServer.Http;

/// <summary>Puts "POST /fight/report" on a web server.</summary>
public static class FightReportRoutes
{
    public static IEndpointRouteBuilder MapFightReports(this IEndpointRouteBuilder routes, FightReportReceiver receiver)
    {
        routes.MapPost(FightReportReceiver.Path, (Func<HttpContext, Task<IResult>>)(context => Receive(receiver, context)));
        return routes;
    }

    private static async Task<IResult> Receive(FightReportReceiver receiver, HttpContext context)
    {
        // A request that declares no length has a null ContentLength, which compares as false here
        // and goes on to the limit below. A declared 65536 passes; 65537 is refused.
        if (context.Request.ContentLength > FightReportReceiver.MaxBodyBytes)
        {
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        }

        // A body without a declared length is cut off by the server at the same limit.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            // This has to come before the first read, because the limit turns read-only once
            // reading has begun.
            limit.MaxRequestBodySize = FightReportReceiver.MaxBodyBytes;
        }

        string body;
        try
        {
            using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
            body = await reader.ReadToEndAsync(context.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        }

        int number = receiver.Receive(body);
        return Results.Text(string.Create(CultureInfo.InvariantCulture, $"report #{number} kept"), "text/plain; charset=utf-8");
    }
}
