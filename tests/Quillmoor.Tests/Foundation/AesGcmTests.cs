/*
 * Checks the text encryption helper, which takes a hexadecimal key and gives Base64 holding a
 * 12-byte nonce, the ciphertext and a 16-byte tag. Round trips and a second implementation pin
 * that layout, and the other tests pin that wrong keys, changed text and malformed input throw.
 */
using System.Security.Cryptography;
using AesGcm = Quillmoor.Foundation.AesGcm;

namespace Quillmoor.Tests.Foundation;

public class AesGcmTests
{
    const string Key = "000102030405060708090a0b0c0d0e0f";

    [Theory]
    [InlineData("")]
    [InlineData("{\"ai\":\"x\",\"name\":\"张三\",\"idNum\":\"110101199001011234\"}")]
    [InlineData("Grüße 😀")]
    public void Sealing_round_trips_with_a_fresh_nonce_and_the_documented_layout(string text)
    {
        var a = AesGcm.Encrypt(text, Key);
        var b = AesGcm.Encrypt(text, Key);
        Assert.NotEqual(a, b);
        Assert.Equal(text, AesGcm.Decrypt(a, Key));
        Assert.Equal(text, AesGcm.Decrypt(b, Key.ToUpperInvariant()));
        var bytes = Convert.FromBase64String(a);
        // The 28 bytes are nonce and tag, and GCM adds no padding. The empty text thus gives 28
        // bytes, and 4 * (30 / 3) = 40 characters.
        Assert.Equal(28 + System.Text.Encoding.UTF8.GetByteCount(text), bytes.Length);
        Assert.Equal(4 * ((bytes.Length + 2) / 3), a.Length);
    }

    [Fact]
    public void The_layout_is_nonce_ciphertext_tag_as_a_peer_opens_it()
    {
        var sealedBytes = Convert.FromBase64String(AesGcm.Encrypt("peer", Key));
        using var peer = new System.Security.Cryptography.AesGcm(Convert.FromHexString(Key), 16);
        var plain = new byte[4];
        peer.Decrypt(sealedBytes[..12], sealedBytes[12..16], sealedBytes[16..], plain);
        Assert.Equal("peer", System.Text.Encoding.UTF8.GetString(plain));
    }

    [Fact]
    public void Another_key_or_any_changed_character_fails_instead_of_returning_text()
    {
        var sealedText = AesGcm.Encrypt("secret text", Key);
        Assert.ThrowsAny<CryptographicException>(() => AesGcm.Decrypt(sealedText, "ffeeddccbbaa99887766554433221100"));
        // Stops two characters short, where other text lengths could have Base64 padding. Here 11
        // + 28 = 39 bytes make 52 characters without any.
        for (var i = 0; i < sealedText.Length - 2; i++)
        {
            var chars = sealedText.ToCharArray();
            chars[i] = chars[i] == 'A' ? 'B' : 'A';
            var changed = new string(chars);
            if (changed == sealedText) continue;
            Assert.ThrowsAny<Exception>(() => AesGcm.Decrypt(changed, Key));
        }
        // Eight characters are 6 bytes, so 33 remain: long enough to be split up, but with the
        // wrong 16 bytes as the tag.
        Assert.ThrowsAny<CryptographicException>(() => AesGcm.Decrypt(sealedText[..^8], Key));
    }

    /// <summary>
    /// In turn: too short at 2 bytes, an odd 31 digits, a digit that is not hexadecimal, and no
    /// key.
    /// </summary>
    [Theory]
    [InlineData("0001")]
    [InlineData("000102030405060708090a0b0c0d0e0")]
    [InlineData("zz0102030405060708090a0b0c0d0e0f")]
    [InlineData(null)]
    public void A_key_that_is_not_16_24_or_32_hexadecimal_bytes_fails(string key)
    {
        Assert.ThrowsAny<Exception>(() => AesGcm.Encrypt("x", key));
    }

    [Fact]
    public void Longer_keys_and_bad_input_texts()
    {
        var key32 = new string('a', 64);
        Assert.Equal("x", AesGcm.Decrypt(AesGcm.Encrypt("x", key32), key32));
        Assert.Throws<ArgumentNullException>(() => AesGcm.Encrypt(null, Key));
        Assert.Throws<FormatException>(() => AesGcm.Decrypt("not base64!", Key));
        // One byte less than nonce and tag need together.
        Assert.ThrowsAny<CryptographicException>(() => AesGcm.Decrypt(Convert.ToBase64String(new byte[27]), Key));
    }
}
