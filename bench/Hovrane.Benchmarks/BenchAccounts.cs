using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Hovrane.Benchmarks;

/// <summary>The calls a benchmark makes to set a local server up: forms posted, passwords encrypted, a user signed up.</summary>
public static class BenchAccounts
{
    /// <summary>Posts a form and reads the answer's JSON object.</summary>
    public static async Task<JsonObject> PostAsync(HttpClient http, string path, JsonObject form)
    {
        using var response = await http.PostAsJsonAsync(path, form);
        return (await response.Content.ReadFromJsonAsync<JsonObject>())!;
    }

    /// <summary>Encrypts a password with the server's public key as the app does: PKCS#1 v1.5, Base64.</summary>
    public static string Encrypt(string publicKeyXml, string password)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(publicKeyXml);
        return Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(password), RSAEncryptionPadding.Pkcs1));
    }

    /// <summary>Signs an e-mail account up with the code from the server's outbox; the answer holds the new session.</summary>
    public static async Task<JsonObject> SignUpAsync(HttpClient http, string dataDir, string publicKeyXml, string email, string password)
    {
        await PostAsync(http, "q7/reg_email_check", new JsonObject { ["email"] = email });
        var code = File.ReadAllText(Path.Combine(dataDir, "outbox", Hovrane.Server.Delivery.OutboxCodeSender.FileNameFor(email)));
        return await PostAsync(http, "q7/Register", new JsonObject
        {
            ["account"] = email, ["password"] = Encrypt(publicKeyXml, password), ["verify_code"] = code,
        });
    }
}
