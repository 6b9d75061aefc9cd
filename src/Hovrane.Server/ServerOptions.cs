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

    /// <summary>Wrong guesses after which a verification code is thrown away.</summary>
    /// <remarks>A six-digit code is otherwise open to guessing within its lifetime.</remarks>
    public int VerificationCodeMaxAttempts { get; set; } = 5;

    /// <summary>PBKDF2-SHA256 iterations for new password hashes.</summary>
    /// <remarks>Each stored hash keeps its own count, so raising this never locks anyone out.</remarks>
    public int PasswordHashIterations { get; set; } = 600_000;

    /// <summary>Size in bits of the RSA key pair generated at first start.</summary>
    public int RsaKeySize { get; set; } = 2048;

    /// <summary>Largest accepted request body in bytes for ordinary API calls.</summary>
    public int MaxBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Largest accepted request body in bytes for the avatar upload.</summary>
    public int MaxIconBodyBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>Version the store offers to Android builds, answered by the version check.</summary>
    public string AndroidVersion { get; set; } = "1.0.0";

    /// <summary>Version the store offers to iOS builds, answered by the version check.</summary>
    public string IosVersion { get; set; } = "1.0.0";

    /// <summary>Release notes answered with the version.</summary>
    public string VersionContent { get; set; } = "";

    /// <summary>Base address (ending in "/") used in addresses the server hands out, such as avatar addresses.</summary>
    /// <remarks>When empty, the address the request came in on is used.</remarks>
    public string PublicBaseUrl { get; set; } = "";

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
