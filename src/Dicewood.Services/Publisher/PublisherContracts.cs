namespace Dicewood.Services.Publisher;

/// <summary>Addresses of the publisher's side of the server, relative to its root.</summary>
public static class PublisherPaths
{
    public const string CommonDocument = "publisher/common.json";
    public const string BaseDocument = "publisher/base.json";
    public const string Time = "time.php";
    public const string InstallCount = "gamedownload/installcount.php";
    public const string Analytics = "publisher/analytics";
    public const string SocialAppEvents = "social/app-events";
    public const string AnalyticsReport = "publisher/analytics/report";
    public const string PromoCode = "publisher/promo-code";
    public const string ExitPage = "publisher/exit";
    public const string Files = "publisher/files";
}

/// <summary>One analytics event: a client-made id (unique per player, so a batch sent again is stored
/// once), the event name, an optional level number and the client's day ("yyyy-MM-dd").</summary>
public sealed record AnalyticsEventDto(string Id, string Name, int? Level, string Day);

public sealed record AnalyticsBatchRequest(List<AnalyticsEventDto> Events);

public sealed record AnalyticsBatchResponse(int Stored);

public sealed record PromoCodeRequest(string Code);

/// <summary>The coins the code added and the player's balance after it.</summary>
public sealed record PromoCodeResponse(int CoinsAdded, long Coins);

/// <summary>One line of the analytics report: events of one page on one day.</summary>
public sealed record AnalyticsCountDto(string Day, string Name, long Count);
