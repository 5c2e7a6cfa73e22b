namespace Quillmoor.Foundation.Sdk;

/// <summary>The outcome of one time-source request.</summary>
public class ReqTimeResult
{
    /// <summary>0 success, 1 error.</summary>
    public int code;
    public string msg = "";
    /// <summary>Unix seconds.</summary>
    public long reqTime;
    public string url = "";

    public ReqTimeResult(long time, string url)
    {
        reqTime = time;
        this.url = url ?? "";
    }

    public ReqTimeResult(string errorMsg, string url)
    {
        code = 1;
        msg = errorMsg ?? "";
        this.url = url ?? "";
    }
}
