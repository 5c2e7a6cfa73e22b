using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Quillmoor.LocalServices.Compliance;

/// <summary>The stand-in of the maker's holiday calendar: public holidays and weekend working days, "yyyyMMdd".</summary>
public sealed class HolidayService : ILocalService
{
    public const string Path = "/api/getHolidayDate.php";
    int requests;

    /// <summary>Changed under a lock on this list while the host runs.</summary>
    public List<string> Holidays { get; } = new();
    public List<string> NotRestDays { get; } = new();
    public ReplyMode Mode { get; set; }
    public int RequestCount => Volatile.Read(ref requests);

    public void MapRoutes(IEndpointRouteBuilder routes) => routes.MapGet(Path, context =>
    {
        Interlocked.Increment(ref requests);
        JsonObject reply;
        lock (Holidays)
            reply = new JsonObject
            {
                ["holiday"] = new JsonArray(Holidays.Select(d => (JsonNode)d).ToArray()),
                ["notrestday"] = new JsonArray(NotRestDays.Select(d => (JsonNode)d).ToArray()),
            };
        return StandInReply.WriteAsync(context, Mode, reply.ToJsonString());
    });
}
