using System.Security.Cryptography;
using System.Text;
using Quillmoor.Engine.Runtime;
using Quillmoor.Engine.Scene;
using Quillmoor.Foundation.Sdk;

namespace Quillmoor.Compliance;

/// <summary>
/// The compliance keys in the preference store. The verified name and identity number are kept sealed (AES-GCM under
/// the record key), never as plain text; a value that cannot be opened reads as empty.
/// </summary>
public static class AuthData
{
    public const string IsAgreementKey = "IsAgreement";
    public const string NameKey = "AuthenticationName";
    public const string IdNumberKey = "AuthenticationIdNumber";
    public const string SucKey = "AuthenticationSuc";
    public const string PiKey = "AuthenticationPi";
    public const string CosGetUserKey = "AuthCosGetUser";
    public const string NonageKey = "AuthenticationNonage";

    static Prefs Prefs => World.Current.Prefs;

    /// <summary>The privacy terms were agreed: the stored text (default "0") as an integer above 0.</summary>
    public static bool IsAgreement() => Agreed(Prefs.GetString(IsAgreementKey, "0"));

    /// <summary><see cref="IsAgreement"/> in the data folder <paramref name="persistentDataPath"/>, before any world has read it.</summary>
    public static bool IsAgreementIn(string persistentDataPath) =>
        Agreed(Engine.Runtime.Prefs.PeekString(persistentDataPath, IsAgreementKey, "0"));

    static bool Agreed(string stored) => int.TryParse(stored, out var v) && v > 0;

    public static void SaveAgreement(string _status) => Prefs.SetString(IsAgreementKey, _status ?? "");

    /// <summary>Stores a verified identity, the agreement and the verified flag.</summary>
    public static void SaveAuthentication(string _name, string _idNumber)
    {
        Prefs.SetString(NameKey, Seal(_name));
        Prefs.SetString(IdNumberKey, Seal(_idNumber));
        Prefs.SetString(IsAgreementKey, "1");
        SaveAuthenticationSuc();
    }

    public static void SaveAuthenticationSuc() => Prefs.SetString(SucKey, "1");

    public static void SavePi(string _pi) => Prefs.SetString(PiKey, _pi ?? "");

    public static string GetName() => Open(NameKey);
    public static string GetIDNumber() => Open(IdNumberKey);
    public static string GetPi() => Prefs.GetString(PiKey, "");

    public static bool IsGetCosUser() => Prefs.GetInt(CosGetUserKey, 0) > 0;
    public static void SaveGetCosUserState() => Prefs.SetInt(CosGetUserKey, 1);

    /// <summary>The age typed at the last submit, when under 18.</summary>
    public static void SaveNonage(int age) => Prefs.SetInt(NonageKey, age);

    public static long GetServerTime() => Tools.GetNowTimeStamp();

    /// <summary>The age of the stored identity number.</summary>
    public static int CalculateAge() => IdentityNumber.CalculateAge(GetIDNumber());

    static string Seal(string value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var key = SealKey();
        if (key == null)
        {
            EngineLog.Warning("Identity not stored: the build has no record key");
            return "";
        }
        return Foundation.AesGcm.Encrypt(value, key);
    }

    static string Open(string prefKey)
    {
        var text = Prefs.GetString(prefKey, "");
        if (text.Length == 0) return "";
        var key = SealKey();
        try
        {
            if (key != null) return Foundation.AesGcm.Decrypt(text, key);
        }
        catch (Exception e) when (e is CryptographicException or FormatException) { }
        EngineLog.Warning("Stored identity not readable: " + prefKey);
        return "";
    }

    static string SealKey()
    {
        var key = ComplianceSettings.RecordKey;
        return key == null ? null : Convert.ToHexString(Encoding.UTF8.GetBytes(key));
    }
}
