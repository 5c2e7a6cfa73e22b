using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;

namespace Quillmoor.LocalServices.Compliance;

/// <summary>The stand-in of the maker's settings service: the credential sets of its products by lookup name.</summary>
public sealed class SettingsService : ILocalService
{
    public const string Path = "/api/get_authentication_setting.php";
    int requests;

    /// <summary>(name, app id, secret key, business id) of each product, in reply order.</summary>
    public List<(string name, string appId, string secretKey, string bizId)> Items { get; } = new();
    public ReplyMode Mode { get; set; }
    public int RequestCount => Volatile.Read(ref requests);

    public void MapRoutes(IEndpointRouteBuilder routes) => routes.MapGet(Path, context =>
    {
        Interlocked.Increment(ref requests);
        var data = new JsonArray();
        lock (Items)
            foreach (var (name, appId, secretKey, bizId) in Items)
                data.Add(new JsonObject { ["name"] = name, ["appID"] = appId, ["secretKey"] = secretKey, ["bizId"] = bizId });
        return StandInReply.WriteAsync(context, Mode, new JsonObject { ["data"] = data }.ToJsonString());
    });
}
