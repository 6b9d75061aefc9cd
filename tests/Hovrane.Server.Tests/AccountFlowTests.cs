/*
 * Drives the account endpoints of a running test server and checks the answer code of each step.
 * The tests live in an abstract class, and the two sealed classes at the end run them all, once on
 * SQLite and once on PostgreSQL. Verification codes are read back from the server's outbox by
 * address, as a user would read them from a message. The tests of one class share a server and its
 * adjustable clock, so they take fresh addresses instead of counting on an empty database.
 */
using System.Net;

namespace Hovrane.Server.Tests;

/// <summary>Sign-up, sign-in and the verification codes they take, over HTTP on loopback.</summary>
public abstract class AccountFlowTests(ServerHarness server)
{
    [Fact]
    public async Task Registered_user_signs_in_and_changes_profile()
    {
        var email = server.NewEmail();
        var signUp = await server.RegisterAsync(email, "first-pass1");
        Assert.Equal(1000, signUp.Code);
        Assert.Equal(email, signUp.Text("account"));
        Assert.Equal(email, signUp.Text("email"));
        // The default name is built from the new id, so an id of 12 would give Q7user12.
        Assert.Equal($"Q7user{signUp.Text("user_id")}", signUp.Text("username"));
        Assert.Equal(0, (int)signUp.Json["ReName"]!);
        Assert.Equal(43, signUp.Text("app_token")!.Length);
        Assert.NotEqual(signUp.Text("app_token"), signUp.Text("refresh_token"));

        var login = await server.LoginAsync(email, "first-pass1");
        Assert.Equal(1000, login.Code);
        Assert.Equal(signUp.Text("user_id"), login.Text("user_id"));
        // Signing in hands out a new token rather than repeating the one from sign-up.
        Assert.NotEqual(signUp.Text("app_token"), login.Text("app_token"));
        Assert.True(long.Parse(login.Text("end_alive")!) > long.Parse(login.Text("start_alive")!));

        // Put together by hand from the second sign-in, so the profile calls run on that session.
        var user = new SignedIn(email, "first-pass1", login.Text("user_id")!, login.Text("app_token")!, login.Text("refresh_token")!);
        // Sex and birthday go in separate calls, and the sign-in below must show both: a change to
        // one field must leave the other as it was.
        Assert.Equal(1000, (await server.PostAsync("q7/Profile", ServerHarness.Session(user, ("sex", "2")))).Code);
        Assert.Equal(1000, (await server.PostAsync("q7/Profile", ServerHarness.Session(user, ("birthday", "2001-02-03")))).Code);

        var again = await server.LoginAsync(email, "first-pass1");
        Assert.Equal("2", again.Text("sex"));
        Assert.Equal("2001-02-03", again.Text("birthday"));
        Assert.Equal("", again.Text("icon_url"));
    }

    [Fact]
    public async Task Password_sign_in_refusals()
    {
        var user = await server.NewUserAsync("right-pass1");
        // Three refusals kept apart: 302 for a wrong password, 311 for a well-formed address
        // without an account, 315 for text that is no account name at all.
        Assert.Equal(302, (await server.LoginAsync(user.Account, "wrong-pass1")).Code);
        Assert.Equal(311, (await server.LoginAsync(server.NewEmail("nobody"), "right-pass1")).Code);
        Assert.Equal(315, (await server.LoginAsync("not an account", "right-pass1")).Code);
        // A password sent without encryption never signs in, even when it is the right one.
        Assert.Equal(302, (await server.PostAsync("q7/LoginPwd", ("account", user.Account), ("password", "right-pass1"))).Code);
        // The account name is matched without regard to case.
        Assert.Equal(1000, (await server.LoginAsync(user.Account.ToUpperInvariant(), "right-pass1")).Code);
    }

    [Fact]
    public async Task Phone_account_signs_up_with_the_phone_code()
    {
        const string phone = "13800138000";
        Assert.Equal(100, (await server.PostAsync("web/get_reg_code", ("phone", phone))).Code);
        var code = server.OutboxCode(phone);
        // Checking a code does not use it up: the same code must still serve for the registration
        // that follows.
        Assert.Equal(148, (await server.PostAsync("web/reg_code_check", ("phone", phone), ("verify_code", code))).Code);
        var answer = await server.PostAsync("q7/Register", ("account", phone), ("password", server.Encrypt("phone-pass1")), ("verify_code", code));
        Assert.Equal(1000, answer.Code);
        Assert.Equal(phone, answer.Text("phone"));
        Assert.Equal("", answer.Text("email"));
        // The number now belongs to an account, so asking for another sign-up code is refused with
        // 316.
        Assert.Equal(316, (await server.PostAsync("web/get_reg_code", ("phone", phone))).Code);
    }

    [Fact]
    public async Task Email_account_can_take_its_code_on_a_phone()
    {
        var email = server.NewEmail();
        const string phone = "8613912345678";
        Assert.Equal(100, (await server.PostAsync("web/get_reg_code_phone", ("email", email), ("phone", phone))).Code);
        // No outbox file for the email address: the code went to the phone alone.
        Assert.False(File.Exists(server.OutboxPath(email)));
        var code = server.OutboxCode(phone);
        // The code is checked against the email address it was asked for, not against the phone
        // that received it.
        Assert.Equal(148, (await server.PostAsync("web/reg_code_check", ("email", email), ("verify_code", code))).Code);
        var answer = await server.PostAsync("q7/Register", ("account", email), ("password", server.Encrypt("mail-pass1")), ("verify_code", code));
        Assert.Equal(1000, answer.Code);
        // The phone that took the code is stored with the account, though the registration does
        // not name it.
        Assert.Equal(phone, answer.Text("phone"));
    }

    [Fact]
    public async Task Sign_up_refusals()
    {
        var taken = await server.NewUserAsync();
        Assert.Equal(316, (await server.PostAsync("q7/reg_email_check", ("email", taken.Account))).Code);
        Assert.Equal(315, (await server.PostAsync("q7/reg_email_check", ("email", "no-at-sign"))).Code);
        foreach (var zeros in new[] { "00000000000", "+0000000" })
            Assert.Equal(315, (await server.PostAsync("web/get_reg_code", ("phone", zeros))).Code);

        var email = server.NewEmail();
        Assert.Equal(1000, (await server.PostAsync("q7/reg_email_check", ("email", email))).Code);
        var code = server.OutboxCode(email);
        // Steps aside when the real code happens to be the guess: for 000000 the wrong one becomes
        // 000001.
        var wrong = code == "000000" ? "000001" : "000000";
        Assert.Equal(321, (await server.PostAsync("web/reg_code_check", ("email", email), ("verify_code", wrong))).Code);
        // Digits only, a signed number, too few characters and nothing at all. Each comes with the
        // right code, so the 302 can only be about the password.
        foreach (var password in new[] { "12345678", "-0012345678", "short1a", "" })
        {
            var answer = await server.PostAsync("q7/Register", ("account", email), ("password", server.Encrypt(password)), ("verify_code", code));
            Assert.True(302 == answer.Code, $"password \"{password}\" gave {answer.Code}");
        }
        // With a good password the wrong code is what fails. The next line registers with the
        // right code, which shows that none of the refusals above used it up.
        Assert.Equal(321, (await server.PostAsync("q7/Register", ("account", email), ("password", server.Encrypt("good-pass1")), ("verify_code", wrong))).Code);
        Assert.Equal(1000, (await server.PostAsync("q7/Register", ("account", email), ("password", server.Encrypt("good-pass1")), ("verify_code", code))).Code);
        // The code is used up by the sign-up.
        Assert.Equal(321, (await server.PostAsync("web/reg_code_check", ("email", email), ("verify_code", code))).Code);
    }

    [Fact]
    public async Task Five_wrong_guesses_block_the_account_for_the_window_and_codes_run_out_in_time()
    {
        var email = server.NewEmail();
        await server.PostAsync("q7/reg_email_check", ("email", email));
        var code = server.OutboxCode(email);
        var wrong = code == "999999" ? "999998" : "999999";
        for (var i = 0; i < 5; i++)
            Assert.Equal(321, (await server.PostAsync("web/reg_code_check", ("email", email), ("verify_code", wrong))).Code);
        // Even the right code is refused once five guesses have failed: 429 instead of 148.
        Assert.Equal(429, (await server.PostAsync("web/reg_code_check", ("email", email), ("verify_code", code))).Code);
        // A new code does not bring the guesses back within the window.
        Assert.Equal(429, (await server.PostAsync("q7/reg_email_check", ("email", email))).Code);

        // Moves the server's clock, not the test's: the hour passes at once. The clock is shared
        // by the class, so later tests see the later time.
        server.Time.Advance(TimeSpan.FromHours(1));
        Assert.Equal(1000, (await server.PostAsync("q7/reg_email_check", ("email", email))).Code);
        // Read again, because the request above made a new code.
        code = server.OutboxCode(email);
        // Eleven minutes are past the code's life, and an expired code gives the same 321 as a
        // wrong one.
        server.Time.Advance(TimeSpan.FromMinutes(11));
        Assert.Equal(321, (await server.PostAsync("web/reg_code_check", ("email", email), ("verify_code", code))).Code);
    }

    [Fact]
    public async Task Version_check_answers_both_platforms()
    {
        foreach (var path in new[] { "q7/AndroidVersion", "q7/IosVersion" })
        {
            // Holds the task, not the answer: both awaits below read the one response, and no
            // second request is sent.
            var answer = ServerHarness.ReadAsync(await server.Http.GetAsync(path));
            Assert.Equal(1000, (await answer).Code);
            Assert.Equal("1.0.0", (await answer).Text("version_code"));
        }
    }

    [Fact]
    public async Task Health_check_answers_success_without_a_session()
    {
        var answer = await ServerHarness.ReadAsync(await server.Http.GetAsync("health"));
        Assert.Equal((HttpStatusCode.OK, 1000), (answer.Status, answer.Code));
    }

    [Fact]
    public async Task Malformed_bodies_get_the_api_error_not_an_http_error()
    {
        // An empty body, text that is no JSON, JSON that is not an object, and an object cut
        // short.
        foreach (var body in new[] { "", "not json", "[1,2]", "{\"account\":" })
        {
            using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
            var answer = await ServerHarness.ReadAsync(await server.Http.PostAsync("q7/LoginPwd", content));
            // The HTTP status stays 200, and the failure is told only by the code in the body.
            Assert.Equal(System.Net.HttpStatusCode.OK, answer.Status);
            Assert.Equal(801, answer.Code);
        }
    }

    [Fact]
    public async Task Logs_hold_no_password_code_or_token()
    {
        var email = server.NewEmail();
        var answer = await server.RegisterAsync(email, "logged-pass1");
        var code = server.OutboxCode(email);
        // Everything from this sign-up that must stay out of the log: the password, the
        // verification code and both tokens.
        string[] secrets = ["logged-pass1", code, answer.Text("app_token")!, answer.Text("refresh_token")!];
        lock (server.LogLines)
        {
            // Shows first that this sign-up was logged at all; with no such lines the check below
            // would pass without proving anything.
            Assert.Contains(server.LogLines, line => line.Contains(email));
            Assert.DoesNotContain(server.LogLines, line => secrets.Any(line.Contains));
        }
    }
}

/// <summary>
/// The fixture type picks the database: xUnit makes one server for the class and hands it to every
/// test in it.
/// </summary>
public sealed class AccountFlowTestsOnSqlite(SqliteServer server) : AccountFlowTests(server), IClassFixture<SqliteServer>;

public sealed class AccountFlowTestsOnPostgres(PostgresServer server) : AccountFlowTests(server), IClassFixture<PostgresServer>;
