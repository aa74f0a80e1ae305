/*
 * Checks the two pure rules behind match settlement, without a server or storage. Payout turns a
 * balance and a place into the balance after the prize, and Decide turns the seats' reports into
 * an outcome and an agreed order. Both are driven by tables whose rows hold the input and the
 * expected result as compact text.
 */
using Dicewood.Server.Economy;
using Dicewood.Server.Storage;
using Dicewood.Services.Backend;

namespace Dicewood.Server.Tests.Economy;

public sealed class MatchRulesTests
{
    // place, table type, seats, stake, coins after the stake, earnings, two-seat wins, four-seat wins, then the record.
    public static readonly TheoryData<int, int, int, int, long, int, int, int, string> Payouts = new()
    {
        { 1, MatchRules.FourPlayerType, 4, 500, 9500, 200, 7, 2, "coins=11000 earnings=1700 two=7 four=3" },
        { 2, MatchRules.FourPlayerType, 4, 500, 9500, 200, 7, 2, "coins=10000 earnings=700 two=7 four=2" },
        { 3, MatchRules.FourPlayerType, 4, 500, 9500, 200, 7, 2, "coins=9500 earnings=200 two=7 four=2" },
        { 0, MatchRules.FourPlayerType, 4, 500, 9500, 200, 7, 2, "coins=9500 earnings=200 two=7 four=2" },
        { 1, MatchRules.TwoPlayerType, 2, 2000, 0, 0, 0, 0, "coins=4000 earnings=4000 two=1 four=0" },
        // A private room's win counts no win.
        { 1, MatchRules.PrivateType, 2, 2000, 0, 0, 0, 0, "coins=4000 earnings=4000 two=0 four=0" },
        { 2, MatchRules.PrivateType, 3, 2000, 0, 0, 0, 0, "coins=2000 earnings=2000 two=0 four=0" },
        // Held at the top of the range instead of wrapping.
        { 1, MatchRules.PrivateType, 4, 5_000_000, int.MaxValue - 10, 0, 0, 0, "coins=2147483647 earnings=15000000 two=0 four=0" },
    };

    /// <summary>
    /// The first row traces as 9500 + 3 x 500 = 11000 coins, 200 + 1500 = 1700 earnings, and
    /// four-seat wins from 2 to 3. Place 0 stands outside the paid places and leaves the balance as
    /// it was. In the last row only the coins reach the limit; earnings still grow by the full
    /// 15000000.
    /// </summary>
    [Theory, MemberData(nameof(Payouts))]
    public void A_payer_gets_the_prize_of_its_place(int place, int type, int seats, int stake, long coins, int earnings, int two, int four, string expected)
    {
        var (after, _) = MatchRules.Payout(new Balance(coins, earnings, 1, two, four, "", ""), place, seats, stake, type);
        Assert.Equal(expected, $"coins={after.Coins} earnings={after.TotalEarnings} two={after.TwoPlayerWins} four={after.FourPlayerWins}");
    }

    /// <summary>
    /// Reports need not be equally long. "A" and "A,_BOT0,B" agree because the shorter one is the
    /// start of the longer, and the longer one becomes the order. "_BOT0,A" and "B" already differ
    /// in first place, so they refund.
    /// </summary>
    public static readonly TheoryData<string, string, bool, MatchSettlement, string> Reports = new()
    {
        // seats as id:report ("-" not reported, "x" did not pay), deadline, outcome, agreed order
        { "A:A,B B:A,B", "", false, MatchSettlement.Paid, "A,B" },
        { "A:A B:-", "", false, MatchSettlement.Pending, "" },
        { "A:A B:-", "", true, MatchSettlement.Paid, "A" },
        { "A:A B:A,_BOT0,B", "", false, MatchSettlement.Paid, "A,_BOT0,B" },
        { "A:A,B B:B,A", "", false, MatchSettlement.Refunded, "" },
        { "A:_BOT0,A B:B", "", false, MatchSettlement.Refunded, "" },
        { "A:- B:-", "", true, MatchSettlement.Refunded, "" },
        // A player who never paid is not waited for.
        { "A:A B:x", "", false, MatchSettlement.Paid, "A" },
    };

    [Theory, MemberData(nameof(Reports))]
    public void Reports_settle_when_every_payer_agrees_and_refund_when_they_disagree(string seats, string _, bool deadline, MatchSettlement outcome, string order)
    {
        // Each seat becomes an id, whether it paid, and its report. Both "-" and "x" give a null
        // report, but only "x" marks the seat as unpaid, and that difference decides whether
        // Decide waits for it.
        var parsed = seats.Split(' ').Select(s => s.Split(':')).Select(p => (p[0], p[1] != "x",
            p[1] is "-" or "x" ? null : (IReadOnlyList<string>?)p[1].Split(','))).ToList();
        var decision = MatchRules.Decide(parsed, deadline);
        // Joining the order gives empty text for the pending and refunded rows, where no order is
        // agreed.
        Assert.Equal((outcome, order), (decision.Settlement, string.Join(",", decision.Order)));
    }
}
