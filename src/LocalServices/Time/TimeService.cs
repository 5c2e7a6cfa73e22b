/*
 * Serves the time sources over HTTP GET, each with its own behaviour and request count. MapRoutes
 * binds each path to AnswerAsync, which counts the request, looks up the behaviour and then writes
 * a body from TimeReplies, waits first, or drops the connection. Behaviours and counts can change
 * while requests run, hence the concurrent dictionary and the atomic counters. A request keeps the
 * behaviour it read on arrival, so a later change or Reset does not free one that is already
 * waiting.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Quillmoor.LocalServices.Time;

/// <summary>The eight HTTP time sources, each at its own path (<see cref="TimeSourcePaths"/>) with its own behaviour.</summary>
public sealed class TimeService : ILocalService
{
    /// <summary>
    /// Holds only what was set; a missing kind means Normal, which is why Reset can simply clear
    /// it.
    /// </summary>
    private readonly ConcurrentDictionary<TimeSourceKind, TimeReplyBehaviour> behaviours = new();
    /// <summary>
    /// Indexed by the enum's number, which works while the kinds are numbered from 0 without gaps.
    /// </summary>
    private readonly int[] requestCounts = new int[TimeSourcePaths.All.Count];

    public TimeService(ServiceClock clock = null)
    {
        Clock = clock ?? new ServiceClock();
    }

    public ServiceClock Clock { get; }

    public TimeReplyBehaviour Behaviour(TimeSourceKind kind) =>
        behaviours.TryGetValue(kind, out var behaviour) ? behaviour : TimeReplyBehaviour.Normal;

    public void SetBehaviour(TimeSourceKind kind, TimeReplyBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        behaviours[kind] = behaviour;
    }

    public void SetAll(TimeReplyBehaviour behaviour)
    {
        // The kinds are set one after another, so requests arriving meanwhile may meet old and new
        // behaviours side by side.
        foreach (var kind in TimeSourcePaths.All)
            SetBehaviour(kind, behaviour);
    }

    /// <summary>Every source back to normal; request counts start again from 0.</summary>
    public void Reset()
    {
        behaviours.Clear();
        for (var i = 0; i < requestCounts.Length; i++)
            Interlocked.Exchange(ref requestCounts[i], 0);
    }

    /// <summary>Requests that reached the source, whatever it answered.</summary>
    public int RequestCount(TimeSourceKind kind) => Volatile.Read(ref requestCounts[(int)kind]);

    public void MapRoutes(IEndpointRouteBuilder routes)
    {
        // The loop variable is new in each pass, so each handler keeps its own kind.
        foreach (var kind in TimeSourcePaths.All)
            routes.MapGet(TimeSourcePaths.Path(kind), context => AnswerAsync(context, kind));
    }

    private async Task AnswerAsync(HttpContext context, TimeSourceKind kind)
    {
        // Counted before any wait, so a test can see that a hanging or held request has arrived.
        Interlocked.Increment(ref requestCounts[(int)kind]);
        var behaviour = Behaviour(kind);
        var stopping = context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        // Joins both reasons to give up; without the stopping token, a hanging request would hold
        // up the host's shutdown.
        using var gone = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);

        switch (behaviour.Mode)
        {
            case TimeReplyMode.Hang:
                // The result is not needed, as an endless wait can end only through the token.
                await WaitAsync(Timeout.InfiniteTimeSpan, gone.Token);
                // Without the abort, returning here would complete the request as an empty 200
                // reply.
                context.Abort();
                return;
            case TimeReplyMode.Late:
                if (!await WaitAsync(behaviour.Delay, gone.Token))
                {
                    context.Abort();
                    return;
                }
                await WriteAsync(context, TimeReplies.For(kind, Clock.Now));
                return;
            case TimeReplyMode.Held:
                try
                {
                    // Giving up ends this wait but not the release task, which other requests may
                    // share. A release task that is itself cancelled also ends in the catch and
                    // drops the connection.
                    await behaviour.Release.WaitAsync(gone.Token);
                }
                catch (OperationCanceledException)
                {
                    context.Abort();
                    return;
                }
                await WriteAsync(context, TimeReplies.For(kind, Clock.Now));
                return;
            case TimeReplyMode.Garbage:
                await WriteAsync(context, TimeReplies.Garbage(kind));
                return;
            case TimeReplyMode.HttpError:
                // Must precede the write, because the status leaves with the first part of the
                // body.
                context.Response.StatusCode = behaviour.StatusCode;
                await WriteAsync(context, new TimeReply("text/plain; charset=utf-8", "error"));
                return;
            case TimeReplyMode.WrongTime:
                // An offset of -90 at 12:00:00 reports 11:58:30.
                await WriteAsync(context, TimeReplies.For(kind, Clock.Now.AddSeconds(behaviour.OffsetSeconds)));
                return;
            default:
                await WriteAsync(context, TimeReplies.For(kind, Clock.Now));
                return;
        }
    }

    /// <summary>False when the wait was cut short by the client leaving or the host stopping.</summary>
    private static async Task<bool> WaitAsync(TimeSpan delay, CancellationToken token)
    {
        try
        {
            await Task.Delay(delay, token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private static Task WriteAsync(HttpContext context, TimeReply reply)
    {
        context.Response.ContentType = reply.ContentType;
        // Keeps caches from repeating an old time.
        context.Response.Headers.CacheControl = "no-store";
        return context.Response.WriteAsync(reply.Body, context.RequestAborted);
    }
}
