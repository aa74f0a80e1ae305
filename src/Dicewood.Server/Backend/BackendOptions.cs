using System.ComponentModel.DataAnnotations;

namespace Dicewood.Server.Backend;

/// <summary>Settings of the "Backend" section, checked when the server starts.</summary>
public sealed class BackendOptions
{
    public const string Section = "Backend";

    /// <summary>The title the game's client names in every login; other titles are refused.</summary>
    [Required, MinLength(1), MaxLength(64)]
    public string TitleId { get; set; } = "D1CE";

    [Range(typeof(TimeSpan), "00:01:00", "90.00:00:00")]
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromDays(1);

    [Range(typeof(TimeSpan), "00:00:10", "1.00:00:00")]
    public TimeSpan RoomsTokenLifetime { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>PKCS#8 EC P-256 private key PEM; when empty a key is generated into the data folder.</summary>
    public string? RoomsTokenKeyPem { get; set; }

    [Range(1, 10_000)]
    public int MaxUserDataKeys { get; set; } = 100;

    [Range(1, 1_000)]
    public int MaxUserDataKeyLength { get; set; } = 64;

    [Range(1, 1_000_000)]
    public int MaxUserDataValueLength { get; set; } = 10_000;

    /// <summary>Players whose user data is kept in memory for reads; 0 when several servers write one database.</summary>
    [Range(0, 10_000_000)]
    public int UserDataCacheEntries { get; set; } = 20_000;

    [Range(1_024, 16 * 1024 * 1024)]
    public long MaxRequestBodyBytes { get; set; } = 256 * 1024;

    [Range(typeof(TimeSpan), "00:01:00", "7.00:00:00")]
    public TimeSpan PasswordResetLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>The address the recovery mail links to (the server as players reach it).</summary>
    public string? PublicBaseUrl { get; set; }

    [Required]
    public RateLimitOptions RateLimit { get; set; } = new();

    [Required]
    public SmtpOptions Smtp { get; set; } = new();
}

/// <summary>Fixed windows per remote address.</summary>
public sealed class RateLimitOptions
{
    [Range(1, 1_000_000)]
    public int LoginPermitLimit { get; set; } = 20;

    [Range(1, 1_000_000)]
    public int AccountPermitLimit { get; set; } = 5;

    [Range(typeof(TimeSpan), "00:00:01", "1.00:00:00")]
    public TimeSpan Window { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Wrong passwords for one e-mail address, from any address, before its logins are refused
    /// until the oldest failure is older than the window.</summary>
    [Range(1, 1_000_000)]
    public int LoginFailuresPerAccount { get; set; } = 10;

    [Range(typeof(TimeSpan), "00:00:01", "1.00:00:00")]
    public TimeSpan LoginFailureWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Guest accounts (logins by a new custom id) one remote address may create within the window;
    /// a fresh account must not be a way around the per-player limits.</summary>
    [Range(1, 1_000_000)]
    public int NewGuestsPerAddress { get; set; } = 10;

    [Range(typeof(TimeSpan), "00:00:01", "1.00:00:00")]
    public TimeSpan NewGuestWindow { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Recovery mails asked for one e-mail address, from any address, within the recovery window.</summary>
    [Range(1, 1_000_000)]
    public int RecoveryMailsPerAccount { get; set; } = 3;

    [Range(typeof(TimeSpan), "00:00:01", "7.00:00:00")]
    public TimeSpan RecoveryMailWindow { get; set; } = TimeSpan.FromHours(1);
}

/// <summary>Mail delivery; without a host, mail stays in the outbox table for the operator.</summary>
public sealed class SmtpOptions
{
    public string? Host { get; set; }

    [Range(1, 65535)]
    public int Port { get; set; } = 587;

    public bool UseStartTls { get; set; } = true;

    public string? User { get; set; }

    public string? Password { get; set; }

    public string From { get; set; } = "Dicewood <no-reply@dicewood.invalid>";
}
