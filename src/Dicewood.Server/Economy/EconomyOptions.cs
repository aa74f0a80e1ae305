using System.ComponentModel.DataAnnotations;

namespace Dicewood.Server.Economy;

/// <summary>Settings of the "Economy" section, checked when the server starts.</summary>
public sealed class EconomyOptions
{
    public const string Section = "Economy";

    /// <summary>
    /// True lets a client write the economy keys (coins, wins, earnings, games played, owned packs) with a plain
    /// user-data update, as older clients did. Off by default: those keys change only through the coin operations.
    /// </summary>
    public bool OpenRecordWrites { get; set; }

    /// <summary>The nickname that grants the rename cheat's coins; empty turns the cheat off.</summary>
    public string RenameCheatPhrase { get; set; } = "";

    [Range(typeof(TimeSpan), "00:00:01", "30.00:00:00")]
    public TimeSpan WheelCooldown { get; set; } = TimeSpan.FromHours(8);

    [Range(0, 1_000_000)]
    public int WheelSpinCost { get; set; } = 300;

    /// <summary>How long after its room is gone (or its server stopped) an unsettled match waits before it is
    /// settled from the reports it has, or refunded.</summary>
    [Range(typeof(TimeSpan), "00:00:01", "1.00:00:00")]
    public TimeSpan MatchSettleGrace { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>How often the server marks the matches of its live rooms and settles the expired ones.</summary>
    [Range(typeof(TimeSpan), "00:00:01", "1.00:00:00")]
    public TimeSpan SweepInterval { get; set; } = TimeSpan.FromSeconds(30);
}
