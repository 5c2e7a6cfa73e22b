using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quillmoor.Compliance;

namespace Quillmoor.Cloud;

/// <summary>The token request body: {"action": "get"|"put", "credential": …}.</summary>
public sealed class COSPostData
{
    public string action;
    public string credential;

    /// <summary>
    /// The UTF-8 JSON body; the credential is AES-128-ECB under the record key over "tag:time:access path"
    /// (none without a record key, which the token service refuses).
    /// </summary>
    public static byte[] GetBytes(long time, string accessPath, string action, bool prettyPrint)
    {
        var data = new COSPostData
        {
            action = action,
            credential = AesEncrypt_ECB(CosSetting.Current.tag + ":" + time + ":" + accessPath, ComplianceSettings.RecordKey),
        };
        return JsonSerializer.SerializeToUtf8Bytes(data, new JsonSerializerOptions { IncludeFields = true, WriteIndented = prettyPrint });
    }

    /// <summary>AES-ECB (PKCS7) under the UTF-8 bytes of the key, as Base64; null for an empty input or a key that is not 16, 24 or 32 bytes.</summary>
    public static string AesEncrypt_ECB(string str, string key)
    {
        if (string.IsNullOrEmpty(str)) return null;
        using var aes = Make(key);
        return aes == null ? null : Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(str), PaddingMode.PKCS7));
    }

    /// <summary>The reverse of <see cref="AesEncrypt_ECB"/>; null for an empty input, a bad key or a text that does not decrypt.</summary>
    public static string AesDecrypt_ECB(string str, string key)
    {
        if (string.IsNullOrEmpty(str)) return null;
        using var aes = Make(key);
        if (aes == null) return null;
        try { return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(str), PaddingMode.PKCS7)); }
        catch (Exception e) when (e is FormatException or CryptographicException) { return null; }
    }

    static Aes Make(string key)
    {
        var bytes = Encoding.UTF8.GetBytes(key ?? "");
        if (bytes.Length is not (16 or 24 or 32)) return null;
        var aes = Aes.Create();
        aes.Key = bytes;
        return aes;
    }
}
