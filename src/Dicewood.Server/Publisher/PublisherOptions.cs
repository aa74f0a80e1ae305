namespace Dicewood.Server.Publisher;

/// <summary>Settings of the publisher's side of the server (section "Publisher").</summary>
public sealed class PublisherOptions
{
    public const string Section = "Publisher";

    /// <summary>Key that opens the analytics report from another machine; empty lets only loopback callers see it.</summary>
    public string ReportKey { get; set; } = "";

    /// <summary>Days the analytics report shows.</summary>
    public int ReportDays { get; set; } = 14;

    /// <summary>Most events one analytics post may carry.</summary>
    public int MaxEventsPerBatch { get; set; } = 200;

    public const long DefaultMaxDocumentBytes = 1024 * 1024;

    /// <summary>Largest configuration document the server reads; a bigger one is refused and logged.</summary>
    public long MaxDocumentBytes { get; set; } = DefaultMaxDocumentBytes;
}
