using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hovrane.Server.Api;

/// <summary>One JSON answer of the API: the result code, a log message and the fields of the endpoint.</summary>
/// <remarks>
/// Property names map to the API's snake_case keys; fields left null are not written, so each
/// endpoint sends only what it fills in.
/// </remarks>
public sealed class ApiAnswer
{
    /// <summary>Writes the API's key names and leaves out fields that are not set.</summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public int Code { get; init; }
    public string? Msg { get; init; }
    public string? UserId { get; set; }
    public string? AppToken { get; set; }
    public string? StartAlive { get; set; }
    public string? EndAlive { get; set; }
    public string? RefreshToken { get; set; }
    public string? Username { get; set; }
    public string? Account { get; set; }
    public string? Phone { get; set; }
    public string? Email { get; set; }
    public string? Sex { get; set; }
    public string? Birthday { get; set; }
    public string? IconUrl { get; set; }
    public int? AuthLevel { get; set; }

    [JsonPropertyName("ReName")]
    public int? ReName { get; set; }

    public string? PwdToken { get; set; }
    public string? VersionCode { get; set; }
    public string? VersionContent { get; set; }
    public List<Official.VideoAnswer>? VodList { get; set; }
    public Official.VideoAnswer? VodInfo { get; set; }
    public string? ActionFile { get; set; }
    public string? ActionFileName { get; set; }
    public int? GameStrSum { get; set; }
    public List<Community.TagAnswer>? TagList { get; set; }
    public int? Page { get; set; }
    public int? NumPages { get; set; }
    public List<Community.ReplyAnswer>? ComList { get; set; }
    public List<Official.VideoAnswer>? TeachVodList { get; set; }

    [JsonPropertyName("NoticeList")]
    public List<Community.NoticeAnswer>? NoticeList { get; set; }

    public Community.UperAnswer? Uperinfo { get; set; }
    public List<Community.UperAnswer>? UserList { get; set; }

    [JsonPropertyName("GameList")]
    public List<Endpoints.LevelStarsAnswer>? GameList { get; set; }

    [JsonPropertyName("CostList")]
    public List<Endpoints.PurchaseAnswer>? CostList { get; set; }

    /// <summary>An answer with only a code and its log message.</summary>
    public static ApiAnswer Of(int code, string msg) => new() { Code = code, Msg = msg };

    /// <summary>The plain success answer.</summary>
    public static ApiAnswer Success() => Of(ResultCodes.URLResultSUCCESS, "success");

    /// <summary>The answer to a request over one of the server's limits, or one it is too busy to take.</summary>
    public static ApiAnswer TooMany() => Of(ResultCodes.TooManyAttempts, "too many attempts, try again later");

    /// <summary>The answer to a code guess that did not pass: 429 once guessing is blocked for now, else 321.</summary>
    public static ApiAnswer CodeRefused(Data.CodeGuess outcome) =>
        outcome == Data.CodeGuess.Exhausted ? TooMany() : Of(ResultCodes.VERCODError, "wrong code");

    /// <summary>The answer to a code send: <paramref name="success"/> when sent, 305 when delivery failed, 429 when limited.</summary>
    public static ApiAnswer CodeSent(Accounts.CodeSend send, int success) => send switch
    {
        Accounts.CodeSend.Sent => Of(success, "code sent"),
        Accounts.CodeSend.Failed => Of(ResultCodes.VERCODSendError, "code could not be sent"),
        _ => TooMany(),
    };

    /// <summary>The answer to a malformed request.</summary>
    public static ApiAnswer BadRequest(string msg) => Of(ResultCodes.LOGINError, msg);
}
