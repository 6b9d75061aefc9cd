/*
 * Checks over HTTP how a password can be replaced and which sessions, codes and tokens survive it.
 * A test signs up its own user through the harness, posts forms whose passwords go through
 * server.Encrypt, and compares the numeric code of each answer. Most steps depend on the ones
 * before: a refused call is followed by a good one with the same code or token, to show that the
 * refusal did not use it up. The abstract class holds the tests, and the two sealed classes at the
 * end run them on Sqlite and on Postgres. Tests of one class share a server and its clock, so time
 * moved forward by one test stays moved for the next.
 */
using System.Diagnostics;
using System.Security.Cryptography;

namespace Hovrane.Server.Tests;

/// <summary>Password reset, password change, and passwords encrypted by other tools than .NET.</summary>
public abstract class PasswordTests(ServerHarness server)
{
    /// <summary>
    /// The one mailed code goes through the whole test: checking it and a refused new password both
    /// leave it valid, the successful reset uses it up, and the last call then gets 321.
    /// </summary>
    [Fact]
    public async Task Forgotten_password_is_reset_with_a_code_and_ends_every_session()
    {
        var user = await server.NewUserAsync("old-pass-1");
        // An address without an account gets 313 and a known one 100, so this endpoint does tell
        // the two apart.
        Assert.Equal(313, (await server.PostAsync("web/get_cha_code", ("email", server.NewEmail("ghost")))).Code);
        Assert.Equal(100, (await server.PostAsync("web/get_cha_code", ("email", user.Account))).Code);
        var code = server.OutboxCode(user.Account);

        // A reset code does not pass as a sign-up code.
        Assert.Equal(321, (await server.PostAsync("web/reg_code_check", ("email", user.Account), ("verify_code", code))).Code);
        Assert.Equal(1000, (await server.PostAsync("q7/ForgetPwdCheck", ("account", user.Account), ("verify_code", code))).Code);
        // The code is right, so the 302 is about the new password, ten digits and nothing else.
        // The next call sends the same code with a mixed password and succeeds.
        Assert.Equal(302, (await server.PostAsync("q7/Forgetpwd", ("account", user.Account), ("verify_code", code), ("new_pwd", server.Encrypt("1234567890")))).Code);
        Assert.Equal(1000, (await server.PostAsync("q7/Forgetpwd", ("account", user.Account), ("verify_code", code), ("new_pwd", server.Encrypt("new-pass-1")))).Code);

        Assert.Equal(302, (await server.LoginAsync(user.Account, "old-pass-1")).Code);
        Assert.Equal(1000, (await server.LoginAsync(user.Account, "new-pass-1")).Code);
        // The session from sign-up was valid until the reset. It must now get 301 although its app
        // token has not run out.
        Assert.Equal(301, (await server.PostAsync("q7/LoginJwt", ServerHarness.Session(user))).Code);
        Assert.Equal(321, (await server.PostAsync("q7/Forgetpwd", ("account", user.Account), ("verify_code", code), ("new_pwd", server.Encrypt("third-pass1")))).Code);
    }

    [Fact]
    public async Task Password_change_takes_two_steps_and_keeps_only_the_changing_session()
    {
        var user = await server.NewUserAsync("before-pass1");
        // A second login of the same user gives a second, independent session, which the change
        // below must end.
        var otherDevice = user.With(await server.LoginAsync(user.Account, "before-pass1"));

        Assert.Equal(302, (await server.PostAsync("q7/Changepwd", ServerHarness.Session(user, ("password", server.Encrypt("wrong-pass1"))))).Code);
        // Step one sends only the current password and gets a pwd_token. Step two sends that token
        // with the new password.
        var check = await server.PostAsync("q7/Changepwd", ServerHarness.Session(user, ("password", server.Encrypt("before-pass1"))));
        Assert.Equal(1000, check.Code);
        var pwdToken = check.Text("pwd_token")!;

        Assert.Equal(320, (await server.PostAsync("q7/Changepwd", ServerHarness.Session(user, ("new_pwd", server.Encrypt("after-pass1")), ("pwd_token", "forged")))).Code);
        // Neither the forged token nor this refused password may use up pwdToken, because the next
        // call still needs it.
        Assert.Equal(302, (await server.PostAsync("q7/Changepwd", ServerHarness.Session(user, ("new_pwd", server.Encrypt("87654321")), ("pwd_token", pwdToken)))).Code);
        var set = await server.PostAsync("q7/Changepwd", ServerHarness.Session(user, ("new_pwd", server.Encrypt("after-pass1")), ("pwd_token", pwdToken)));
        Assert.Equal(1000, set.Code);
        var newRefresh = set.Text("refresh_token")!;
        Assert.NotEqual(user.RefreshToken, newRefresh);

        Assert.Equal(1000, (await server.LoginAsync(user.Account, "after-pass1")).Code);
        Assert.Equal(302, (await server.LoginAsync(user.Account, "before-pass1")).Code);
        Assert.Equal(301, (await server.PostAsync("q7/LoginJwt", ServerHarness.Session(otherDevice))).Code);
        var refresh = await server.PostAsync("q7/RefreshAppToken", ServerHarness.Session(user, ("refresh_token", newRefresh)));
        Assert.Equal(1000, refresh.Code);
        // The session takes over the refreshed tokens, so the call below passes the session check
        // and its 320 can only come from the used pwd_token.
        user = user.With(refresh);
        // The token is used up by the change.
        Assert.Equal(320, (await server.PostAsync("q7/Changepwd", ServerHarness.Session(user, ("new_pwd", server.Encrypt("third-pass1")), ("pwd_token", pwdToken)))).Code);
    }

    [Fact]
    public async Task Password_token_is_bound_to_its_user_and_runs_out()
    {
        var owner = await server.NewUserAsync("owner-pass1");
        var thief = await server.NewUserAsync();
        var token = (await server.PostAsync("q7/Changepwd", ServerHarness.Session(owner, ("password", server.Encrypt("owner-pass1"))))).Text("pwd_token");
        // The thief's own session is valid, so the call gets as far as the token check and fails
        // there with 320, not with 301.
        Assert.Equal(320, (await server.PostAsync("q7/Changepwd", ServerHarness.Session(thief, ("new_pwd", server.Encrypt("stolen-pass1")), ("pwd_token", token)))).Code);
        // The thief's refused call left the owner's token usable.
        Assert.Equal(1000, (await server.PostAsync("q7/Changepwd", ServerHarness.Session(owner, ("new_pwd", server.Encrypt("owner-pass2")), ("pwd_token", token)))).Code);
        Assert.Equal(1000, (await server.LoginAsync(owner.Account, "owner-pass2")).Code);
        // The record does not follow the server by itself. Its password is updated by hand, while
        // its session tokens stay in use because the changing session survives.
        owner = owner with { Password = "owner-pass2" };

        var late = (await server.PostAsync("q7/Changepwd", ServerHarness.Session(owner, ("password", server.Encrypt("owner-pass2"))))).Text("pwd_token");
        Assert.NotNull(late);
        // Eleven minutes is past the life of a pwd_token. The new login after it gives a fresh
        // session, so the refusal is about the token's age and not the session's.
        server.Time.Advance(TimeSpan.FromMinutes(11));
        var session = owner.With(await server.LoginAsync(owner.Account, "owner-pass2"));
        Assert.Equal(320, (await server.PostAsync("q7/Changepwd", ServerHarness.Session(session, ("new_pwd", server.Encrypt("late-pass1")), ("pwd_token", late)))).Code);
    }

    [Fact]
    public async Task Passwords_encrypted_by_openssl_with_the_xml_key_sign_in()
    {
        // The password has 13 characters but 19 bytes in UTF-8, so the sign-in works only if both
        // sides agree on the encoding.
        var user = await server.NewUserAsync("Grüße-日本-pass");
        var dir = Directory.CreateTempSubdirectory("hovrane-openssl").FullName;
        try
        {
            using var rsa = RSA.Create();
            rsa.FromXmlString(server.Info.PublicKeyXml);
            File.WriteAllText(Path.Combine(dir, "key.pem"), rsa.ExportSubjectPublicKeyInfoPem());
            // Written as bare bytes, without byte order mark or line end, because openssl encrypts
            // the file as it is and an extra byte would make another password.
            File.WriteAllBytes(Path.Combine(dir, "pwd.bin"), System.Text.Encoding.UTF8.GetBytes("Grüße-日本-pass"));

            var texts = new List<string>();
            // PKCS#1 v1.5 encryption padding is random, so two runs over the same file must give
            // different texts, and both must sign in.
            for (var i = 0; i < 2; i++)
            {
                // Needs openssl on the search path. The file names are relative to the temporary
                // directory set as working directory.
                var openssl = Process.Start(new ProcessStartInfo("openssl",
                    ["pkeyutl", "-encrypt", "-pubin", "-inkey", "key.pem", "-pkeyopt", "rsa_padding_mode:pkcs1", "-in", "pwd.bin", "-out", "pwd.enc"])
                    { WorkingDirectory = dir, RedirectStandardError = true })!;
                await openssl.WaitForExitAsync();
                Assert.True(openssl.ExitCode == 0, await openssl.StandardError.ReadToEndAsync());
                texts.Add(Convert.ToBase64String(File.ReadAllBytes(Path.Combine(dir, "pwd.enc"))));
            }
            Assert.NotEqual(texts[0], texts[1]);
            foreach (var text in texts)
                Assert.Equal(1000, (await server.PostAsync("q7/LoginPwd", ("account", user.Account), ("password", text))).Code);
        }
        finally
        {
            // Runs after a failed assertion too, so the key and password files do not stay behind.
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>
/// xUnit does not run an abstract class, so this one makes the inherited tests run, with one
/// SqliteServer shared by all of them.
/// </summary>
public sealed class PasswordTestsOnSqlite(SqliteServer server) : PasswordTests(server), IClassFixture<SqliteServer>;

public sealed class PasswordTestsOnPostgres(PostgresServer server) : PasswordTests(server), IClassFixture<PostgresServer>;
