/*
 * Checks RSATools against the openssl command line as an independent second implementation, so
 * openssl must be on the path. UseOpensslKey creates a private key file and configures its public
 * half; RSATools then encrypts, and DecryptWithOpenssl recovers the bytes with the private key.
 * The key lives in the static AppConfigInfo settings, so it has to be configured before RSATools
 * is called, and a later Configure replaces it.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Hovrane.Cloud;

namespace Hovrane.App.Tests.Cloud;

[Collection(CloudStateCollection.Name)]
public sealed class RSAToolsTests : IDisposable
{
    private readonly CloudState _state = new();

    public void Dispose() => _state.Dispose();

    /// <summary>Makes a key pair with openssl and configures its public half, in XML form, as the server's key.</summary>
    private string UseOpensslKey(int bits)
    {
        // The key size is part of the file name, so a test can hold a 1024-bit and a 2048-bit key
        // side by side.
        var pem = Path.Combine(_state.DataDirectory, $"server-{bits}.pem");
        Openssl($"genrsa -out {pem} {bits}");
        using var rsa = RSA.Create();
        rsa.ImportFromPem(File.ReadAllText(pem));
        AppConfigInfo.Configure(new CloudSettings { RsaPublicKeyXml = rsa.ToXmlString(includePrivateParameters: false) },
            _state.DataDirectory, "1.5.2", _state.Secrets);
        return pem;
    }

    private byte[] DecryptWithOpenssl(string pem, string base64)
    {
        var input = Path.Combine(_state.DataDirectory, "cipher.bin");
        var output = Path.Combine(_state.DataDirectory, "plain.bin");
        File.WriteAllBytes(input, Convert.FromBase64String(base64));
        Openssl($"pkeyutl -decrypt -inkey {pem} -in {input} -out {output} -pkeyopt rsa_padding_mode:pkcs1");
        return File.ReadAllBytes(output);
    }

    private static void Openssl(string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo("openssl", arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        // Standard error is read to its end before waiting, because a child blocked on a full pipe
        // would not exit. The text also explains a failed exit code below.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"openssl {arguments}: {error}");
    }

    /// <summary>
    /// The ciphertext is as long as the key, and base64 turns every started group of 3 bytes into 4
    /// characters: 1024 bits are 128 bytes, 43 groups, 172 characters; 2048 bits are 256 bytes, 86
    /// groups, 344 characters.
    /// </summary>
    [Theory]
    [InlineData(1024, "password1", 172)]
    [InlineData(1024, "密码Pässwörd🤖", 172)]
    [InlineData(2048, "password1", 344)]
    public void Openssl_decrypts_the_password_with_the_private_key(int bits, string password, int base64Length)
    {
        var pem = UseOpensslKey(bits);

        var first = RSATools.PwdToRSA(password)!;
        var second = RSATools.PwdToRSA(password)!;

        // PKCS#1 v1.5 encryption padding contains random bytes, so the same password must encrypt
        // differently on every call.
        Assert.NotEqual(first, second);
        Assert.Equal([base64Length, base64Length], new[] { first.Length, second.Length });
        Assert.Equal(Encoding.UTF8.GetBytes(password), DecryptWithOpenssl(pem, first));
        Assert.Equal(Encoding.UTF8.GetBytes(password), DecryptWithOpenssl(pem, second));
    }

    [Fact]
    public void A_password_too_long_for_the_key_gives_a_result_not_an_exception()
    {
        var pem = UseOpensslKey(1024);
        // PKCS#1 v1.5 padding takes at least 11 bytes, which leaves 128 - 11 = 117 for the
        // password.
        Assert.Equal(117, RSATools.MaxPasswordBytes);

        var longest = RSATools.TryPwdToRSA(new string('a', 117));
        // This is 117 characters but 118 bytes, since "é" takes two in UTF-8; the limit therefore
        // has to count bytes, not characters.
        var tooLong = RSATools.TryPwdToRSA(new string('a', 116) + "é");

        Assert.Equal(PwdEncryptStatus.Encrypted, longest.Status);
        Assert.Equal(new string('a', 117), Encoding.UTF8.GetString(DecryptWithOpenssl(pem, longest.Base64!)));
        Assert.Equal(new PwdEncryptResult(PwdEncryptStatus.TooLong, null), tooLong);
        Assert.Null(RSATools.PwdToRSA(new string('a', 118)));
    }

    /// <summary>
    /// The last two rows are well-formed XML that still holds no usable key: one Modulus is not
    /// base64, and the other key has none.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not xml")]
    [InlineData("<RSAKeyValue><Modulus>!!</Modulus><Exponent>AQAB</Exponent></RSAKeyValue>")]
    [InlineData("<RSAKeyValue><Exponent>AQAB</Exponent></RSAKeyValue>")]
    public void A_key_that_does_not_import_means_no_key(string xml)
    {
        AppConfigInfo.Configure(new CloudSettings { RsaPublicKeyXml = xml }, _state.DataDirectory, "1.5.2", _state.Secrets);

        Assert.Null(RSATools.GetRSA());
        Assert.Equal(new PwdEncryptResult(PwdEncryptStatus.NoKey, null), RSATools.TryPwdToRSA("password1"));
    }

    [Fact]
    public void A_changed_key_setting_is_used_from_the_next_call()
    {
        UseOpensslKey(1024);
        var first = RSATools.GetRSA();
        var pem = UseOpensslKey(2048);

        Assert.NotSame(first, RSATools.GetRSA());
        // Decrypting with the second private key proves that the encryption itself used the new
        // key, not only that GetRSA returned another object.
        Assert.Equal("x", Encoding.UTF8.GetString(DecryptWithOpenssl(pem, RSATools.PwdToRSA("x")!)));
    }
}
