namespace Hovrane.Server;

/// <summary>Settings of the server: token lifetimes, request limits, version answers and mail delivery.</summary>
/// <remarks>
/// The standalone server binds them from the configuration section "Hovrane" (appsettings.json,
/// environment variables such as <c>Hovrane__Smtp__Host</c>, or <c>--Hovrane:AppTokenLifetime=00:30:00</c>).
/// Tests shorten the lifetimes and swap <see cref="Time"/> to expire tokens on demand.
/// </remarks>
public sealed class ServerOptions
{
    /// <summary>How long an app token is accepted after it was issued.</summary>
    public TimeSpan AppTokenLifetime { get; set; } = TimeSpan.FromHours(2);

    /// <summary>How long a refresh token can renew app tokens after it was issued.</summary>
    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>How long the token of a verified current password allows setting a new one.</summary>
    public TimeSpan PasswordTokenLifetime { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>How long a verification code stays valid after it was sent.</summary>
    public TimeSpan VerificationCodeLifetime { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Wrong code guesses allowed per account and purpose within one <see cref="VerificationWindow"/>.</summary>
    /// <remarks>
    /// Counted across codes: a new code does not bring guesses back before the window ends, so a
    /// six-digit code admits at most this many guesses per window however often it is re-sent.
    /// </remarks>
    public int VerificationCodeMaxAttempts { get; set; } = 5;

    /// <summary>Codes sent per account and purpose within one <see cref="VerificationWindow"/>.</summary>
    public int VerificationMaxSends { get; set; } = 5;

    /// <summary>The period over which code sends and wrong guesses of one account are counted.</summary>
    public TimeSpan VerificationWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Codes one client address may have sent within one <see cref="ClientWindow"/>.</summary>
    /// <remarks>Keeps anonymous requests from filling the outbox and the database with codes for new addresses.</remarks>
    public int ClientMaxCodeSends { get; set; } = 20;

    /// <summary>Wrong code guesses one client address may make within one <see cref="ClientWindow"/>, over all accounts.</summary>
    public int ClientMaxCodeGuesses { get; set; } = 30;

    /// <summary>Failed password checks per account within one <see cref="SignInWindow"/> before it is refused until the window ends.</summary>
    public int SignInMaxFailures { get; set; } = 5;

    /// <summary>Failed password checks per client address within one <see cref="SignInWindow"/>, over all accounts.</summary>
    public int ClientMaxSignInFailures { get; set; } = 20;

    /// <summary>The period over which failed password checks are counted.</summary>
    public TimeSpan SignInWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>How long the answer to a failed password check is held back, doubled for each further failure.</summary>
    /// <remarks>
    /// The first <see cref="SignInFreeFailures"/> failures answer at once (a typo costs nothing);
    /// after that each failure waits this long times 2^(n - free - 1), at most 4 seconds, before
    /// the refusal goes out. Zero turns the slow-down off.
    /// </remarks>
    public TimeSpan SignInFailureDelay { get; set; } = TimeSpan.FromMilliseconds(500);

    /// <summary>How long the refusal of a locked-out sign-in is held back; zero answers at once.</summary>
    public TimeSpan SignInLockedDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Failures of an account answered without delay.</summary>
    public int SignInFreeFailures { get; set; } = 2;

    /// <summary>The period over which per-client code sends and guesses are counted.</summary>
    public TimeSpan ClientWindow { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Password hashes and decryptions that run at the same time; the rest wait their turn.</summary>
    /// <remarks>Each hash takes a core for a good part of a second, so bounding them keeps cores free for every other request.</remarks>
    public int MaxConcurrentPasswordWork { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Requests that may wait for password work; further ones are refused at once as busy.</summary>
    public int MaxQueuedPasswordWork { get; set; } = 256;

    /// <summary>Sessions kept per user; signing in beyond it ends the user's oldest session.</summary>
    public int MaxSessionsPerUser { get; set; } = 10;

    /// <summary>How often expired sessions, codes, password tokens and outbox files are removed.</summary>
    public TimeSpan CleanupInterval { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Open connections served at once; further connections are closed as they come in.</summary>
    /// <remarks>Never more than the process's open-file limit allows with room for the server's own files.</remarks>
    public int MaxConnections { get; set; } = 10_000;

    /// <summary>How long a connection may wait, idle, for its first or next request.</summary>
    /// <remarks>
    /// Short, as in Apache's default, because idle connections are what an attacker fills the
    /// connection limit with; the app's HTTP client opens a new connection when one was closed.
    /// </remarks>
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a client may take to send a request's headers.</summary>
    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Slowest accepted request body, in bytes a second, after <see cref="MinBodyRateGrace"/>.</summary>
    public double MinBodyBytesPerSecond { get; set; } = 240;

    /// <summary>How long a body may come in more slowly than <see cref="MinBodyBytesPerSecond"/>; more than a second.</summary>
    public TimeSpan MinBodyRateGrace { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>PBKDF2-SHA256 iterations for new password hashes.</summary>
    /// <remarks>Each stored hash keeps its own count, so raising this never locks anyone out.</remarks>
    public int PasswordHashIterations { get; set; } = 600_000;

    /// <summary>Size in bits of the RSA key pair generated at first start.</summary>
    public int RsaKeySize { get; set; } = 2048;

    /// <summary>Largest accepted request body in bytes for ordinary API calls.</summary>
    public int MaxBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Largest accepted request body in bytes for the avatar upload.</summary>
    public int MaxIconBodyBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>Largest upload body (a recorded video or its program): a 30-second recording is about 22 MB.</summary>
    /// <remarks>Applies to the upload endpoint only; every other endpoint keeps its small limit.</remarks>
    public int MaxUploadBodyBytes { get; set; } = 24 * 1024 * 1024;

    /// <summary>The ffmpeg the server cuts uploaded videos' covers with; without one an upload gets the stock cover.</summary>
    public string FfmpegPath { get; set; } = "ffmpeg";

    /// <summary>Bodies up to this size are read off when refused, so their connection stays usable; a larger one has its connection closed.</summary>
    public long ConnectionKeepingBodyBytes => 2L * Math.Max(MaxBodyBytes, MaxIconBodyBytes);

    /// <summary>Version the store offers to Android builds, answered by the version check.</summary>
    public string AndroidVersion { get; set; } = "1.0.0";

    /// <summary>Version the store offers to iOS builds, answered by the version check.</summary>
    public string IosVersion { get; set; } = "1.0.0";

    /// <summary>Release notes answered with the version.</summary>
    public string VersionContent { get; set; } = "";

    /// <summary>Base address (ending in "/") used in addresses the server hands out, such as avatar addresses.</summary>
    /// <remarks>When empty, the address the request came in on is used.</remarks>
    public string PublicBaseUrl { get; set; } = "";

    /// <summary>Extra stars a user's star account opens with at their first purchase or level upload (0: none).</summary>
    /// <remarks>Lets a new user buy a dance before any level is played, to show the purchase.</remarks>
    public int StartingStars { get; set; }

    /// <summary>Extra stars a user gets the first time a level's star upload reaches 3 stars (0: none).</summary>
    /// <remarks>The star upload answers them in "game_str_sum" and they join the user's extra stars.</remarks>
    public int ThreeStarBonus { get; set; }

    /// <summary>Whether each level's ranking gets a handful of made-up players' times, so a fresh install shows a real list.</summary>
    /// <remarks>Off by default; the app's built-in server turns it on. See <see cref="Endpoints.DemoRankings"/>.</remarks>
    public bool DemoRankings { get; set; }

    /// <summary>The PostgreSQL database the server keeps its tables in; empty (the default) keeps them in "hovrane.db" of the data directory (SQLite).</summary>
    /// <remarks>
    /// An Npgsql connection string, e.g. <c>Host=db.example;Database=hovrane;Username=hovrane;Password=...</c>.
    /// Several server processes may share one database when they also share the data directory
    /// (keys, avatars, videos): nothing one request leaves for another is kept in a process.
    /// </remarks>
    public string DatabaseConnectionString { get; set; } = "";

    /// <summary>Outgoing mail server; when its host is empty, codes go to the outbox folder only.</summary>
    public SmtpOptions Smtp { get; set; } = new();

    /// <summary>Clock of the server; tests replace it to expire tokens.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;
}

/// <summary>Connection settings of the outgoing mail server.</summary>
public sealed class SmtpOptions
{
    /// <summary>Host name; empty turns mail delivery off.</summary>
    public string Host { get; set; } = "";

    /// <summary>Port; 587 for STARTTLS, 465 for TLS.</summary>
    public int Port { get; set; } = 587;

    /// <summary>Sign-in name; empty sends without authentication.</summary>
    public string User { get; set; } = "";

    /// <summary>Sign-in password; give it through the environment, never in a checked-in file.</summary>
    public string Password { get; set; } = "";

    /// <summary>Sender address of the code mails.</summary>
    public string From { get; set; } = "";
}
