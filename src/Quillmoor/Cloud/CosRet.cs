namespace Quillmoor.Cloud;

/// <summary>The result of a cloud operation; code 0 is success.</summary>
public class CosRet
{
    public int code;
    public string msg = "";

    public CosRet() { }

    public CosRet(int _code, string _msg)
    {
        code = _code;
        msg = _msg ?? "";
    }

    public bool IsSuc() => code == 0;

    public override string ToString() => "code:" + code + " msg:" + msg;
}

/// <summary>The result of an existence test: found, not found (status 404, code 0) or failed (code -1).</summary>
public class CosHeadRet : CosRet
{
    public enum HeadRetType { HasData = 0, NoData = 1, Error = 2 }

    public int statusCode;
    public int errorCode;
    HeadRetType _type;

    public HeadRetType Type => _type;

    /// <summary>Found.</summary>
    public CosHeadRet() => _type = HeadRetType.HasData;

    public CosHeadRet(int _statusCode, int _errorCode, string _msg)
    {
        statusCode = _statusCode;
        errorCode = _errorCode;
        msg = _msg ?? "";
        if (_statusCode == 404)
        {
            _type = HeadRetType.NoData;
            code = 0;
        }
        else
        {
            _type = HeadRetType.Error;
            code = -1;
        }
    }
}
