using System.Security.Cryptography;
using System.Text;
using Airvantorix.Progress;

namespace Airvantorix.Tests.Progress;

public sealed class ValueCipherTests
{
    /// <summary>
    /// A second implementation from the primitives: the 16-byte digest handed to the platform's
    /// own two-key Triple-DES, through the transform interface rather than the one-shot calls.
    /// </summary>
    private static string Reference(string text, string passPhrase)
    {
        var key = MD5.HashData(Encoding.UTF8.GetBytes(passPhrase));
        using var des = TripleDES.Create();
        des.Mode = CipherMode.ECB;
        des.Padding = PaddingMode.PKCS7;
        using var encryptor = des.CreateEncryptor(key, null);
        var bytes = Encoding.UTF8.GetBytes(text);
        return Convert.ToBase64String(encryptor.TransformFinalBlock(bytes, 0, bytes.Length));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("100")]
    [InlineData("2147483647")]
    [InlineData("-5")]
    [InlineData("exactly8")]
    public void MatchesTheReferenceAndRoundTrips(string text)
    {
        var cipher = ValueCipher.Encrypt(text, BuildSettings.DefaultPassPhrase);
        Assert.Equal(Reference(text, BuildSettings.DefaultPassPhrase), cipher);
        Assert.Equal(text, ValueCipher.Decrypt(cipher, BuildSettings.DefaultPassPhrase));
    }

    [Fact]
    public void TheCipherTextOfAHundredIsStable()
    {
        // Pinned once from the reference above: stores written by earlier builds must stay readable.
        Assert.Equal("jcBIQh2AAL8=", ValueCipher.Encrypt("100", BuildSettings.DefaultPassPhrase));
        Assert.Equal("jcBIQh2AAL8=", GameSetting.Encrypt("100"));
    }

    [Fact]
    public void PlainZeroIsNeverDeciphered()
    {
        Assert.Equal("0", ValueCipher.Decrypt("0", BuildSettings.DefaultPassPhrase));
        Assert.Equal("0", ValueCipher.Decrypt("%%%", BuildSettings.DefaultPassPhrase));
    }
}
