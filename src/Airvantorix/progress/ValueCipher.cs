using System.Security.Cryptography;
using System.Text;

namespace Airvantorix.Progress;

/// <summary>
/// The cipher of the two enciphered store values: Base64 of two-key Triple-DES (K1 K2 K1, the
/// 16-byte MD5 digest of the pass phrase), ECB, PKCS#7, over the UTF-8 bytes of the text.
/// ECB with a fixed key is weak, but it is the format existing stores hold, so it stays.
/// Nothing here throws: any failure answers the plain text "0", which is also the value an
/// absent key holds and is never enciphered.
/// </summary>
public static class ValueCipher
{
    public const string Zero = "0";

    public static string Encrypt(string input, string passPhrase)
    {
        try
        {
            using var des = CreateCipher(passPhrase);
            var cipher = des.EncryptEcb(Encoding.UTF8.GetBytes(input), PaddingMode.PKCS7);
            return Convert.ToBase64String(cipher);
        }
        catch
        {
            return Zero;
        }
    }

    public static string Decrypt(string input, string passPhrase)
    {
        if (input == Zero) return Zero;
        try
        {
            using var des = CreateCipher(passPhrase);
            var plain = des.DecryptEcb(Convert.FromBase64String(input), PaddingMode.PKCS7);
            return Encoding.UTF8.GetString(plain);
        }
        catch
        {
            return Zero;
        }
    }

    private static TripleDES CreateCipher(string passPhrase)
    {
        var des = TripleDES.Create();
        try
        {
            // Two-key Triple-DES: the third DES key repeats the first. Spelled out as 24 bytes because
            // the one-shot ECB calls on OpenSSL 3 refuse a 16-byte key.
            var digest = MD5.HashData(Encoding.UTF8.GetBytes(passPhrase));
            var key = new byte[24];
            digest.CopyTo(key, 0);
            digest.AsSpan(0, 8).CopyTo(key.AsSpan(16));
            des.Key = key;
            return des;
        }
        catch
        {
            des.Dispose();
            throw;
        }
    }
}
