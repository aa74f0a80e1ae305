/*
 * Decides what a coin operation gives or takes and has the store carry it out. A public operation
 * checks its input, describes itself in an EconomyOperation and hands a decide function to
 * RunAsync; the store runs that function with a ledger, through which it reads balances and either
 * saves changes or refuses. RunAsync then drops the changed players from the cache and turns the
 * outcome into an answer. Match money moves in two steps: StakeAsync takes the stake, and
 * SettleAsync, reached from a player's report or from the sweep, pays or refunds it.
 */
using System.Globalization;
using System.Text.Json;
using Dicewood.Server.Backend;
using Dicewood.Server.Storage;
using Dicewood.Services.Backend;
using Dicewood.Services.Rooms;
using Microsoft.Extensions.Options;

namespace Dicewood.Server.Economy;

/// <summary>An operation's answer: the record's economy keys, or a refusal with its code. <see cref="Json"/> is the
/// result as stored under the key, so the first answer and every repeat send the same text.</summary>
public sealed record EconomyAnswer(EconomyResult? Result, string? Code, string Message = "", string Details = "", string? Json = null)
{
    /// <summary>
    /// Result and Json stay null, which is how callers tell a refusal from a success. The code must
    /// be set, since the HTTP status is looked up from it.
    /// </summary>
    public static EconomyAnswer Refused(string code, string message, string details = "") => new(null, code, message, details);
}

/// <summary>
/// The one place where coins, wins, earnings, games played and owned packs change. Every operation runs in one
/// transaction with its idempotency key, computes its amounts from the server's tables, and clamps sums to the
/// integer range (and says so).
/// </summary>
public sealed class EconomyService(SqlStore store, UserDataCache cache, IRoomsDirectory rooms, EconomyRandom random,
    IOptions<EconomyOptions> options, TimeProvider clock, ILogger<EconomyService> logger)
{
    // Stored answers leave out what a kind of operation never sets: smaller rows under every key.
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };
    private readonly EconomyOptions _options = options.Value;

    /// <summary>How results are written, stored and sent.</summary>
    internal static JsonSerializerOptions ResultJson => Json;

    public EconomyOptions Options => _options;

    /// <summary>
    /// What is stored under the key when an operation refuses, so a repeat gets the same code and
    /// texts without being decided again.
    /// </summary>
    private sealed record StoredRefusal(string Code, string Message, string Details);

    // ---- grants and purchases ----------------------------------------------------------------------

    public Task<EconomyAnswer> GrantAsync(string playerId, GrantRequest request, CancellationToken ct)
    {
        // Refused before an operation starts, so nothing is stored under the key.
        if (!Enum.IsDefined(request.Kind)) return Task.FromResult(EconomyAnswer.Refused(BackendErrorCodes.InvalidInput, AccountInputRules.InvalidInputMessage, "Unknown grant."));
        // The last argument describes the request, so that a repeat can be told from a key used
        // again for something else. An invite reward for friend 42 with no phrase reads
        // "InviteReward::42".
        var op = new EconomyOperation(playerId, request.IdempotencyKey, "grant",
            request.Kind.ToString() + ":" + (request.Phrase ?? "") + (request.FriendSocialId is { } friend ? ":" + friend : ""));
        return RunAsync(op, async (ledger, ct) =>
        {
            // With no phrase configured the grant is refused whatever the client sends; otherwise
            // the phrase must match exactly, letter case included.
            if (request.Kind == GrantKind.RenameCheat
                && (_options.RenameCheatPhrase.Length == 0 || !string.Equals(request.Phrase, _options.RenameCheatPhrase, StringComparison.Ordinal)))
                return Refuse(EconomyErrorCodes.GrantNotAllowed, "This grant is not given here.");
            if (request.Kind == GrantKind.SocialLinkBonus)
            {
                if (await ledger.SocialIdAsync(playerId, ct) is null)
                    return Refuse(EconomyErrorCodes.GrantNotAllowed, "The account is not linked to a social account.");
                // The idempotency key only stops a repeat of one request. This mark stops a second
                // request that comes with a new key.
                if (await ledger.GrantedOnceAsync(playerId, nameof(GrantKind.SocialLinkBonus), ct))
                    return Refuse(EconomyErrorCodes.GrantNotAllowed, "The link bonus was given already.");
                // Marked in the same transaction as the coins below, so the mark and the payment
                // are kept or lost together.
                ledger.MarkGrantedOnce(playerId, nameof(GrantKind.SocialLinkBonus));
            }
            if (request.Kind == GrantKind.InviteReward)
            {
                // Paid once for each friend the player's social account invited, never on the client's word alone.
                if (!BackendProblem.IsCleanText(request.FriendSocialId, 64))
                    return Refuse(EconomyErrorCodes.GrantNotAllowed, "The invite reward names the invited friend.");
                // The friend is part of the mark, so each friend has one of their own: friend 42
                // gives "InviteReward:42", and friend 43 can still be paid for.
                var once = nameof(GrantKind.InviteReward) + ":" + request.FriendSocialId;
                // Two things must hold: the player has a linked social account, and an app request
                // from that account to this very friend is on record.
                if (await ledger.SocialIdAsync(playerId, ct) is not { } socialId || !await ledger.AppRequestSentAsync(socialId, request.FriendSocialId!, ct))
                    return Refuse(EconomyErrorCodes.GrantNotAllowed, "No invitation went to this friend.",
                        "The reward follows an app request from the player's linked social account.");
                if (await ledger.GrantedOnceAsync(playerId, once, ct))
                    return Refuse(EconomyErrorCodes.GrantNotAllowed, "The reward for this friend was paid before.");
                ledger.MarkGrantedOnce(playerId, once);
            }
            var balance = await ledger.BalanceAsync(playerId, ct);
            // The amount comes from the server's table by kind; the request has no say in it.
            var (coins, clamped) = Add(balance.Coins, EconomyTable.GrantCoins(request.Kind));
            return Apply(ledger, playerId, balance, balance with { Coins = coins }, clamped, request.Kind.ToString());
        }, ct);
    }

    /// <summary>A promotion code's coins, once per player and code.</summary>
    public Task<EconomyAnswer> RedeemPromoAsync(string playerId, string code, int coins, CancellationToken ct)
    {
        // The code's own table refuses a second use, so each request runs as a new operation.
        var op = new EconomyOperation(playerId, "promo:" + Guid.NewGuid().ToString("N"), "promo", code);
        return RunAsync(op, async (ledger, ct) =>
        {
            // The use of the code is claimed before the balance is touched, so a used code ends
            // here with no coins saved.
            if (!await ledger.RedeemPromoAsync(playerId, code, coins, ct)) return Refuse("PromoCodeUsed", "Promo Code is valid for one time..!");
            var balance = await ledger.BalanceAsync(playerId, ct);
            var (total, clamped) = Add(balance.Coins, coins);
            return Apply(ledger, playerId, balance, balance with { Coins = total }, clamped, "promotion code");
        }, ct);
    }

    public Task<EconomyAnswer> PurchaseAsync(string playerId, PurchaseRequest request, CancellationToken ct)
    {
        // The pack kind goes in as its number, so kind 1 with index 3 reads "1:3".
        var op = new EconomyOperation(playerId, request.IdempotencyKey, "purchase", ((int)request.Pack).ToString(CultureInfo.InvariantCulture) + ":" + request.Index.ToString(CultureInfo.InvariantCulture));
        return RunAsync(op, async (ledger, ct) =>
        {
            // A null price means the table has no such index. This check runs inside the
            // operation, so its refusal is stored under the key, unlike that of an unknown grant.
            if (!Enum.IsDefined(request.Pack) || EconomyTable.PackPrice(request.Pack, request.Index) is not { } price)
                return Refuse(EconomyErrorCodes.UnknownPack, "Unknown pack.", $"No {request.Pack} has the index {request.Index}.");
            var balance = await ledger.BalanceAsync(playerId, ct);
            var list = request.Pack == PackKind.ChatPack ? balance.Chats : balance.Emoji;
            // Ownership is checked before the price, so an owner who is short of coins hears
            // "Owned" and not that the coins are missing.
            if (PackListText.Contains(list, request.Index)) return Refuse(EconomyErrorCodes.AlreadyOwned, "Owned");
            if (balance.Coins < price) return NotEnough(balance.Coins, price);
            // The price and the new list entry go into one Balance and are saved together. The
            // check above keeps the coins at zero or more, which is why no clamping is reported
            // below.
            var after = request.Pack == PackKind.ChatPack
                ? balance with { Coins = balance.Coins - price, Chats = PackListText.Append(balance.Chats, request.Index) }
                : balance with { Coins = balance.Coins - price, Emoji = PackListText.Append(balance.Emoji, request.Index) };
            return Apply(ledger, playerId, balance, after, false, request.Pack.ToString());
        }, ct);
    }

    // ---- the wheel ---------------------------------------------------------------------------------

    public async Task<WheelStateResponse> WheelStateAsync(string playerId, CancellationToken ct)
    {
        var next = await NextFreeSpinAsync(playerId, ct);
        // A plain read outside any operation, so it needs no key and changes nothing. The
        // cool-down goes out in whole seconds, 28800 for 8 hours, and the server's present time
        // goes with it for comparison with the next free spin.
        return new WheelStateResponse([.. WheelTable.Sectors], _options.WheelSpinCost, (long)_options.WheelCooldown.TotalSeconds, next, clock.GetUtcNow());
    }

    private async Task<DateTimeOffset> NextFreeSpinAsync(string playerId, CancellationToken ct)
    {
        var (last, created) = await store.WheelTimesAsync(playerId, ct);
        // Counts from the last free spin, else from the account's creation, else from now. An
        // account made at 10:00 that has not spun gets 18:00 with a cool-down of 8 hours.
        return (last ?? created ?? clock.GetUtcNow()) + _options.WheelCooldown;
    }

    public Task<EconomyAnswer> SpinAsync(string playerId, WheelSpinRequest request, CancellationToken ct)
    {
        // Paid or free is part of the description, so a key used for a free spin doesn't pass as a
        // repeat for a paid one.
        var op = new EconomyOperation(playerId, request.IdempotencyKey, "wheel", request.Paid ? "paid" : "free");
        return RunAsync(op, async (ledger, ct) =>
        {
            // One instant serves the check, the stored spin time and the next free time, so the
            // three agree.
            var now = ledger.Now;
            // The cool-down runs on this server's clock from the last free spin (or the account's start).
            var last = await ledger.LastFreeSpinAsync(playerId, ct) ?? await ledger.AccountCreatedAsync(playerId, ct);
            var nextFree = last + _options.WheelCooldown;
            var balance = await ledger.BalanceAsync(playerId, ct);
            // The untouched balance is kept for Apply, which reports the net change: a spin that
            // costs 300 and wins 500 shows +200.
            var after = balance;
            Dictionary<string, string>? extra = null;
            // A paid spin skips the cool-down and leaves it as it was; the answer then still
            // carries the old next free time.
            if (request.Paid)
            {
                if (balance.Coins < _options.WheelSpinCost) return NotEnough(balance.Coins, _options.WheelSpinCost);
                after = after with { Coins = after.Coins - _options.WheelSpinCost };
            }
            else
            {
                if (now < nextFree)
                    return Refuse(EconomyErrorCodes.CooldownNotOver, "The free spin is not ready yet.", "Next free spin at " + nextFree.ToString("O", CultureInfo.InvariantCulture));
                ledger.SetLastFreeSpin(playerId, now);
                nextFree = now + _options.WheelCooldown;
                // The spin time is also written to the player's record, as UTC ticks in text form,
                // in the same save as the coins.
                extra = new() { [InitialRecord.WheelLastFreeKey] = now.UtcTicks.ToString(CultureInfo.InvariantCulture) };
            }
            var sectors = WheelTable.Sectors;
            // Drawn only after the refusals, and within the operation, so a repeat of the key gets
            // the stored sector and not another draw. The number runs from 1 to the total weight,
            // both included, and SectorFor turns it into a sector index.
            var sector = WheelTable.SectorFor(sectors, random.Between(1, WheelTable.TotalWeight(sectors)));
            var (coins, clamped) = Add(after.Coins, sectors[sector].Coins);
            var answer = Apply(ledger, playerId, balance, after with { Coins = coins }, clamped, request.Paid ? "paid spin" : "free spin", extra);
            // Apply gives back a Result in every case. The sector and time must be added here,
            // before RunAsync serialises the answer, or the stored text would lack them.
            return answer with { Result = answer.Result! with { Sector = sector, NextFreeSpinAt = nextFree } };
        }, ct);
    }

    // ---- matches -----------------------------------------------------------------------------------

    public async Task<EconomyAnswer> StakeAsync(string playerId, MatchStakeRequest request, CancellationToken ct)
    {
        if (!BackendProblem.IsCleanText(request.RoomName, RoomsHub.MaxRoomNameLength))
            return EconomyAnswer.Refused(BackendErrorCodes.InvalidInput, AccountInputRules.InvalidInputMessage, "The room name is not valid.");
        // The room must have started (closed) with the caller in it; its properties give the stake and seats.
        if (await rooms.FindRoomOfAsync(playerId, request.RoomName) is not { IsOpen: false } room || MatchRules.TableOf(room) is not { } table)
            return MatchNotKnown(request.RoomName);
        // The room's id serves as the match's id. Ids that start with "_BOT" are left out of the
        // players while the seat count stays the table's: "a", "_BOT1" and "b" give two players.
        var seed = new MatchSeed(room.Id, room.Name, table.Stake, table.Seats, table.GameType, room.UserIds.Where(id => !id.StartsWith("_BOT", StringComparison.Ordinal)).Distinct().ToArray());
        var op = new EconomyOperation(playerId, request.IdempotencyKey, "stake", room.Name, room.Id, seed);
        return await RunAsync(op, async (ledger, ct) =>
        {
            var match = ledger.Match!;
            // A settlement of 0 means the match is still unsettled. A player missing from the
            // match's list gets the same answer as one who names an unknown room.
            if (match.Settlement != 0 || match.Seat(playerId) is not { } seat) return MatchNotKnown(request.RoomName);
            if (seat.Staked) return Refuse(EconomyErrorCodes.MatchAlreadyStaked, "The stake of this match was taken already.");
            var balance = await ledger.BalanceAsync(playerId, ct);
            if (balance.Coins < match.Stake) return NotEnough(balance.Coins, match.Stake);
            // The stake mark decides who is paid or refunded later, so it has to be set together
            // with taking the coins.
            ledger.MarkStaked(playerId);
            // A game counts as played when the stake is taken, not when the match ends; a refund
            // gives back coins only.
            var (games, clamped) = Add(balance.GamesPlayed, 1);
            return Apply(ledger, playerId, balance, balance with { Coins = balance.Coins - match.Stake, GamesPlayed = games }, clamped, "stake");
        }, ct);
    }

    public async Task<EconomyAnswer> ReportAsync(string playerId, MatchResultRequest request, CancellationToken ct)
    {
        if (!BackendProblem.IsCleanText(request.RoomName, RoomsHub.MaxRoomNameLength) || request.Places is not { Count: > 0 and <= 16 } places
            || places.Any(id => !BackendProblem.IsCleanText(id, PlayerEndpoints.MaxPlayerIdLength)) || places.Distinct(StringComparer.Ordinal).Count() != places.Count
            || !places.Contains(playerId))
            return EconomyAnswer.Refused(BackendErrorCodes.InvalidInput, AccountInputRules.InvalidInputMessage,
                "The places must list distinct player ids, the reporter among them.");
        // The stored matches are searched here, not the live rooms, so a report doesn't depend on
        // the room still being there.
        if (await store.FindMatchOfAsync(request.RoomName, playerId, ct) is not { } matchId) return MatchNotKnown(request.RoomName);
        // The order of the places is part of the description: "r:a,b" and "r:b,a" under one key
        // are two different requests.
        var op = new EconomyOperation(playerId, request.IdempotencyKey, "result", request.RoomName + ":" + string.Join(",", places), matchId);
        return await RunAsync(op, async (ledger, ct) =>
        {
            var match = ledger.Match!;
            // Only a player who staked may report. A settled match is refused before a second
            // report is, so a latecomer hears that the match is over.
            if (match.Seat(playerId) is not { Staked: true } seat) return MatchNotKnown(request.RoomName);
            if (match.Settlement != 0) return Refuse(EconomyErrorCodes.MatchAlreadySettled, "This match was settled already.");
            if (seat.Report is not null) return Refuse(EconomyErrorCodes.MatchAlreadyReported, "This player reported the match already.");
            ledger.SetReport(playerId, string.Join("\n", places));
            // The caller's places are taken from the request and the others' from their stored
            // reports, so this report counts in the decision whatever the match row read earlier
            // shows.
            var seats = match.Players.Select(p => (p.PlayerId, p.Staked, Report: p.PlayerId == playerId ? places : Parse(p.Report))).ToList();
            var settled = await SettleAsync(ledger, match, seats, deadline: false, ct);
            // Read after settling, so the balance in the answer already includes a prize or
            // refund.
            var balance = await ledger.BalanceAsync(playerId, ct);
            // IndexOf counts from 0 and gives -1 for a player outside the order: index 0 becomes
            // place 1, and -1 becomes no place.
            var place = settled.Settlement == MatchSettlement.Paid && settled.Order.ToList().IndexOf(playerId) is >= 0 and var index ? index + 1 : (int?)null;
            var prize = place is { } p ? PrizeFor(match, p) : (int?)null;
            // The change is derived from the settlement because SettleAsync has saved the balance
            // already. While the match is pending it is 0, and a prize without a place counts as
            // 0.
            var delta = settled.Settlement switch
            {
                MatchSettlement.Paid => prize ?? 0,
                MatchSettlement.Refunded => match.Stake,
                _ => 0,
            };
            return new EconomyAnswer(Result(ledger, playerId, balance, delta, settled.Clamped) with
            {
                Settlement = settled.Settlement, Place = place, Prize = settled.Settlement == MatchSettlement.Paid ? prize ?? 0 : null,
            }, null);
        }, ct);
    }

    private static int PrizeFor(MatchRow match, int place) => MatchRules.PrizeFor(match.Seats, match.Stake, place);

    /// <summary>
    /// Undoes the line-break join used when a report is stored; null stays null and means no report
    /// yet.
    /// </summary>
    private static List<string>? Parse(string? report) => report is null ? null : [.. report.Split('\n')];

    /// <summary>
    /// What SettleAsync did; while the match is pending the order is empty and nothing was clamped.
    /// </summary>
    private sealed record Settled(MatchSettlement Settlement, IReadOnlyList<string> Order, bool Clamped);

    /// <summary>Pays by the agreed places or refunds every stake; nothing while it still waits for reports.</summary>
    private async Task<Settled> SettleAsync(EconomyLedger ledger, MatchRow match,
        IReadOnlyList<(string PlayerId, bool Staked, List<string>? Report)> seats, bool deadline, CancellationToken ct)
    {
        var decision = MatchRules.Decide(seats.Select(s => (s.PlayerId, s.Staked, (IReadOnlyList<string>?)s.Report)).ToList(), deadline);
        // Returns before any balance is read or saved, so a pending match stays open for further
        // reports.
        if (decision.Settlement == MatchSettlement.Pending) return new(decision.Settlement, [], false);
        var anyClamped = false;
        // Seats that did not stake are passed over: they put nothing in, so they get neither prize
        // nor refund.
        foreach (var seat in seats.Where(s => s.Staked))
        {
            var balance = await ledger.BalanceAsync(seat.PlayerId, ct);
            Balance after;
            if (decision.Settlement == MatchSettlement.Refunded)
            {
                var (coins, clamped) = Add(balance.Coins, match.Stake);
                anyClamped |= clamped;
                after = balance with { Coins = coins };
            }
            else
            {
                // The place counts from 1, and a staked player missing from the order is passed as
                // place 0.
                bool clamped;
                (after, clamped) = MatchRules.Payout(balance, decision.Order.ToList().IndexOf(seat.PlayerId) + 1, match.Seats, match.Stake, match.GameType);
                anyClamped |= clamped;
            }
            ledger.Save(seat.PlayerId, after);
        }
        // From here on StakeAsync and ReportAsync refuse the match, which keeps its money from
        // moving twice.
        ledger.MarkSettled((int)decision.Settlement);
        if (decision.Settlement == MatchSettlement.Refunded)
            EconomyLog.MatchRefunded(logger, match.RoomName, match.MatchId, decision.Reason);
        else
            EconomyLog.MatchPaid(logger, match.RoomName, match.MatchId, string.Join(",", decision.Order));
        // One warning covers the whole match, however many seats were clamped.
        if (anyClamped) EconomyLog.Clamped(logger, "match " + match.RoomName, match.MatchId);
        return new(decision.Settlement, decision.Order, anyClamped);
    }

    /// <summary>
    /// Marks the matches whose rooms this server holds, then settles every match that nobody marked for the grace
    /// time: its room is gone, or the server that held it stopped. Returns how many it settled.
    /// </summary>
    public async Task<int> SweepAsync(CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        // Room ids double as match ids, so this set can be compared directly with the stored
        // matches.
        var live = rooms.RoomIds();
        var unsettled = await store.UnsettledMatchesAsync(ct);
        await store.TouchMatchesAsync(unsettled.Where(m => live.Contains(m.MatchId)).Select(m => m.MatchId).ToList(), now, ct);
        var settled = 0;
        foreach (var (matchId, seenAt) in unsettled)
        {
            // The list was read before the new marks were written, so a live room must be skipped
            // by its id and not by its old time. With a grace of 2 minutes, a match last marked at
            // 12:00:00 is left alone until 12:02:00.
            if (live.Contains(matchId) || now - seenAt < _options.MatchSettleGrace) continue;
            var (ran, _, changed) = await store.RunMatchSweepAsync(matchId, async (ledger, ct) =>
            {
                var match = ledger.Match!;
                var seats = match.Players.Select(p => (p.PlayerId, p.Staked, Parse(p.Report))).ToList();
                // The deadline flag tells the decision to work with the reports that are there,
                // where a player's report may still leave the match waiting.
                return await SettleAsync(ledger, match, seats, deadline: true, ct);
            }, now, ct);
            // Settling changes the records of several players, and their cached copies would
            // otherwise go on showing the old coins.
            foreach (var player in changed) cache.Invalidate(player);
            if (ran) settled++;
        }
        return settled;
    }

    // ---- shared steps ------------------------------------------------------------------------------

    private async Task<EconomyAnswer> RunAsync(EconomyOperation op, Func<EconomyLedger, CancellationToken, Task<EconomyAnswer>> decide, CancellationToken ct)
    {
        // Checked for all operations in one place, before the store is touched; a bad key
        // therefore leaves no stored answer.
        if (!BackendProblem.IsCleanText(op.Key, SqlStore.MaxOperationKeyLength))
            return EconomyAnswer.Refused(BackendErrorCodes.InvalidInput, AccountInputRules.InvalidInputMessage,
                $"Every operation needs an idempotency key of 1 to {SqlStore.MaxOperationKeyLength} characters.");
        // The store hands back only the serialised decision, so the full answer is caught here for
        // the case that the function really ran.
        EconomyAnswer? fresh = null;
        var (outcome, decision, changed) = await store.RunEconomyAsync(op, async (ledger, ct) =>
        {
            fresh = await decide(ledger, ct);
            // Success and refusal are both turned into a body to store. A refusal takes its status
            // from its code.
            return fresh.Result is { } result
                ? new EconomyDecision(200, JsonSerializer.Serialize(result, Json))
                : new EconomyDecision(BackendProblem.StatusFor(fresh.Code!), JsonSerializer.Serialize(new StoredRefusal(fresh.Code!, fresh.Message, fresh.Details), Json));
        }, clock.GetUtcNow(), ct);
        foreach (var player in changed) cache.Invalidate(player);
        switch (outcome)
        {
            case EconomyRunOutcome.PlayerNotFound:
                return EconomyAnswer.Refused(BackendErrorCodes.PlayerNotFound, "The account no longer exists.");
            case EconomyRunOutcome.KeyReused:
                return EconomyAnswer.Refused(EconomyErrorCodes.IdempotencyKeyReused, "This idempotency key was used for another request.");
            case EconomyRunOutcome.Ran:
                // The first answer carries the very text that was stored, so it matches what a
                // repeat will send.
                return decision!.Applied ? fresh! with { Json = decision.Body } : fresh!;
        }
        // A repeat: the first answer, as it was stored.
        if (decision!.Applied) return new(JsonSerializer.Deserialize<EconomyResult>(decision.Body, Json), null, Json: decision.Body);
        // The body of a decision that was not applied is a StoredRefusal, so it must be read as
        // one and not as a result.
        var refusal = JsonSerializer.Deserialize<StoredRefusal>(decision.Body, Json)!;
        return EconomyAnswer.Refused(refusal.Code, refusal.Message, refusal.Details);
    }

    private EconomyAnswer Apply(EconomyLedger ledger, string playerId, Balance before, Balance after, bool clamped, string what,
        IReadOnlyDictionary<string, string>? extra = null)
    {
        // Saves first, as the result below asks the ledger for the player's last update.
        ledger.Save(playerId, after, extra);
        if (clamped) EconomyLog.Clamped(logger, what, playerId);
        // The change is after minus before, so a purchase shows a negative number: 1000 coins down
        // to 700 gives -300.
        return new(Result(ledger, playerId, after, after.Coins - before.Coins, clamped), null);
    }

    private static EconomyResult Result(EconomyLedger ledger, string playerId, Balance b, long delta, bool clamped) =>
        new((int)b.Coins, Int(b.TotalEarnings), Int(b.GamesPlayed), Int(b.TwoPlayerWins), Int(b.FourPlayerWins), b.Chats, b.Emoji,
            ledger.LastUpdated(playerId), delta, clamped);

    /// <summary>
    /// Holds a large count at the limit instead of wrapping: 3,000,000,000 becomes 2,147,483,647.
    /// </summary>
    private static int Int(long n) => (int)Math.Clamp(n, int.MinValue, int.MaxValue);

    /// <summary>A sum held within 0 and the integer range; true when it had to be held.</summary>
    internal static (long Sum, bool Clamped) Add(long value, long amount)
    {
        // The old value is brought into range before the amount is added, as a long, so passing
        // the limit shows up in the sum. 50 and -80 give 0, held; -5 and 10 give 10, also reported
        // as held because the old value was out of range.
        var sum = Math.Clamp(value, 0, int.MaxValue) + amount;
        return sum > int.MaxValue ? (int.MaxValue, true) : sum < 0 ? (0, true) : (sum, value is < 0 or > int.MaxValue);
    }

    private static EconomyAnswer Refuse(string code, string message, string details = "") => EconomyAnswer.Refused(code, message, details);

    private static EconomyAnswer NotEnough(long coins, long price) => Refuse(EconomyErrorCodes.NotEnoughCoins, "Not enough coins.",
        $"This costs {price.ToString(CultureInfo.InvariantCulture)} coins; the balance is {coins.ToString(CultureInfo.InvariantCulture)}.");

    /// <summary>
    /// One answer stands for several cases, among them a room that is unknown, a room that is still
    /// open and a player who has no seat in the match.
    /// </summary>
    private static EconomyAnswer MatchNotKnown(string room) => Refuse(EconomyErrorCodes.MatchNotKnown, "Match not known.",
        $"No started match of room {room} has this player in it.");
}
