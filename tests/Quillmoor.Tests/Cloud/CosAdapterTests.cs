/*
 * Checks how CosAdapter turns the host's text answers into result objects. Each test registers a
 * callback through HeadData, GetData or PutData, then plays the host by calling the matching
 * NativeCall method itself, so the result is ready as soon as that call returns.
 */
using Quillmoor.Cloud;

namespace Quillmoor.Tests.Cloud;

public sealed class CosAdapterTests
{
    /// <summary>
    /// A JSON answer's code becomes errorCode, and text that is not JSON becomes -3. Only the 500
    /// row expects an event.
    /// </summary>
    [Theory]
    [InlineData("true", CosHeadRet.HeadRetType.HasData, 0, 0, null)]
    [InlineData("{\"code\":404,\"msg\":\"none\"}", CosHeadRet.HeadRetType.Error, -1, 404, null)]
    [InlineData("{\"code\":500,\"msg\":\"down\"}", CosHeadRet.HeadRetType.Error, -1, 500, "CosHead: {\"code\":500,\"msg\":\"down\"}")]
    [InlineData("not json", CosHeadRet.HeadRetType.Error, -1, -3, null)]
    public void The_hosts_head_answer_maps_onto_a_result(string answer, CosHeadRet.HeadRetType type, int code, int error, string evt)
    {
        using var w = new CloudWorld();
        CosHeadRet got = null;
        CosAdapter.Instance.HeadData("{}", r => got = r);

        CosAdapter.Instance.NativeCallHeadData(answer);

        Assert.Equal((type, code, error), (got.Type, got.code, got.errorCode));
        Assert.Equal(evt == null ? [] : [evt], w.Analytics.CosExc);
    }

    [Fact]
    public void The_hosts_get_and_put_answers_call_back_and_a_missing_callback_is_only_logged()
    {
        using var w = new CloudWorld(buildSet: "{\"db\": 500}");
        CosRet get = null, put = null;
        // No GetData has run yet, so there is no callback to receive this answer.
        CosAdapter.Instance.NativeCallGetData("true");
        Assert.Contains(w.T.Log, e => e.Message == "_getAction is null");

        CosAdapter.Instance.GetData(CosAdapter.ToHostJson(new CosArgs()), r => get = r);
        CosAdapter.Instance.PutData("{}", r => put = r);
        CosAdapter.Instance.NativeCallGetData("true");
        CosAdapter.Instance.NativeCallPutData("disk full");

        Assert.True(get.IsSuc());
        // Any text but "true" is tried here as a failure: code -2, with the text itself as the
        // message.
        Assert.Equal((-2, "disk full"), (put.code, put.msg));
        Assert.Equal(["CosPut: disk full"], w.Analytics.CosExc);
    }
}
