using System.Security.Cryptography;
using System.Text;

namespace Quillmoor.Foundation;

/// <summary>
/// AES-GCM under a key given as hexadecimal text (16, 24 or 32 bytes). Sealed text: Base64 of a fresh 12-byte
/// nonce, the ciphertext and the 16-byte tag, no associated data. Every failure throws; nothing is caught.
/// </summary>
public static class AesGcm
{
    public const int NONCE_LEN = 12;
    public const int TAG_LEN = 16;
    public const int ALGORITHM_KEY_SIZE = 16;
    public const string ALGORITHM_NAME = "AES";

    public static string Encrypt(string plainText, string secretKey)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        var key = KeyBytes(secretKey);
        var plain = Encoding.UTF8.GetBytes(plainText);
        var sealedBytes = new byte[NONCE_LEN + plain.Length + TAG_LEN];
        var nonce = sealedBytes.AsSpan(0, NONCE_LEN);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new System.Security.Cryptography.AesGcm(key, TAG_LEN);
        aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NONCE_LEN, plain.Length), sealedBytes.AsSpan(NONCE_LEN + plain.Length, TAG_LEN));
        return Convert.ToBase64String(sealedBytes);
    }

    /// <summary>Opens a sealed text; a wrong key or any changed byte throws and yields no plaintext.</summary>
    public static string Decrypt(string cipherText, string secretKey)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        var key = KeyBytes(secretKey);
        var bytes = Convert.FromBase64String(cipherText);
        if (bytes.Length < NONCE_LEN + TAG_LEN)
            throw new CryptographicException($"Sealed text too short: {bytes.Length} bytes.");
        var length = bytes.Length - NONCE_LEN - TAG_LEN;
        var plain = new byte[length];
        using var aes = new System.Security.Cryptography.AesGcm(key, TAG_LEN);
        aes.Decrypt(bytes.AsSpan(0, NONCE_LEN), bytes.AsSpan(NONCE_LEN, length), bytes.AsSpan(NONCE_LEN + length, TAG_LEN), plain);
        return Encoding.UTF8.GetString(plain);
    }

    static byte[] KeyBytes(string secretKey)
    {
        ArgumentNullException.ThrowIfNull(secretKey);
        var key = Convert.FromHexString(secretKey);
        if (key.Length is not (16 or 24 or 32))
            throw new CryptographicException($"An AES key has 16, 24 or 32 bytes, not {key.Length}.");
        return key;
    }
}
