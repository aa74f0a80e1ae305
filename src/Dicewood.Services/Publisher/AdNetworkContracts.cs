namespace Dicewood.Services.Publisher;

/// <summary>The simulated ad networks the publisher's server serves, and what a load asks of them.</summary>
public static class AdNetworkPaths
{
    /// <summary>GET publisher/ads/{network}/{kind}: one load of one ad.</summary>
    public const string Load = "publisher/ads";

    public const string Ember = "ember";
    public const string Admob = "admob";
    public const string Facebook = "facebook";
    public static readonly string[] Networks = [Ember, Admob, Facebook];

    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";
    public const string Banner = "banner";
    public static readonly string[] Kinds = [Interstitial, Rewarded, Banner];
}

/// <summary>How a network's load ends, as the operator sets it.</summary>
public static class AdFailureModes
{
    /// <summary>Loads fill by the fill rate.</summary>
    public const string None = "none";
    /// <summary>Every load answers "no fill".</summary>
    public const string AlwaysFails = "always fails";
    /// <summary>Every load answers with a server error.</summary>
    public const string ServerError = "server error";
    /// <summary>Every load is accepted and never answered: the network's client stays silent.</summary>
    public const string NeverAnswers = "never answers";

    public static readonly string[] All = [None, AlwaysFails, ServerError, NeverAnswers];
}

/// <summary>Outcomes of a load.</summary>
public static class AdOutcomes
{
    public const string Filled = "filled";
    public const string NoFill = "no fill";
    public const string Silent = "silent";
}

/// <summary>
/// The answer to one load: the outcome and, when filled, the ad: a unique id, what it promotes and how
/// long it runs (the interstitial's countdown before it may close, the rewarded video's length).
/// </summary>
public sealed record AdLoadAnswer(string Outcome, string? AdId = null, string? Title = null, string? Advertiser = null,
    string? Package = null, double Seconds = 0);
