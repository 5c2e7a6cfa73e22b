using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Quillmoor.LocalServices.Compliance;

/// <summary>How a compliance stand-in answers, whatever it was asked.</summary>
public enum ReplyMode
{
    /// <summary>As a real peer would.</summary>
    Normal,
    /// <summary>Status 500.</summary>
    HttpError,
    /// <summary>Status 200 with a body that is no JSON.</summary>
    Garbage,
    /// <summary>Status 200 with the normal reply cut off halfway.</summary>
    Truncated,
    /// <summary>Never answers; the connection is dropped when the client gives up or the host stops.</summary>
    Hang,
}

static class StandInReply
{
    /// <summary>Writes <paramref name="json"/> as the mode says (a hanging reply returns when the client leaves).</summary>
    public static async Task WriteAsync(HttpContext context, ReplyMode mode, string json)
    {
        switch (mode)
        {
            case ReplyMode.Hang:
                var stopping = context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
                using (var gone = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping))
                {
                    try { await Task.Delay(Timeout.Infinite, gone.Token); }
                    catch (OperationCanceledException) { }
                }
                context.Abort();
                return;
            case ReplyMode.HttpError:
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                await Json(context, """{"error":"internal"}""");
                return;
            case ReplyMode.Garbage:
                await Json(context, "<html>502 upstream gone</html>");
                return;
            case ReplyMode.Truncated:
                await Json(context, json[..(json.Length / 2)]);
                return;
            default:
                await Json(context, json);
                return;
        }
    }

    static Task Json(HttpContext context, string text)
    {
        context.Response.ContentType = "application/json;charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        return context.Response.WriteAsync(text, context.RequestAborted);
    }
}
