using Dicewood.Engine;

namespace Dicewood.Game.Publisher;

/// <summary>
/// The request state of one ad kind (interstitials or rewarded videos) and the order its networks are
/// asked in: normal (always from the first), rotational (each request one further on) or
/// backup-rotational (the first B networks rotate, the rest follow as backups). A network that fails runs
/// <see cref="Advance"/>, which asks the next; a request that has asked every entry of the list once ends
/// idle rather than starting over, and an entry without an adapter counts as a failed network.
/// </summary>
public sealed class AdRequestCycle
{
    private readonly Device _device;
    private readonly string _kind;
    private readonly Func<IReadOnlyList<ADS>> _list;
    private readonly Func<ADSHOWINGTYPE> _mode;
    private readonly Func<int> _backupCount;
    private readonly Func<ADS, bool> _ask;
    private int _tried;

    /// <param name="ask">Asks the adapter of a network for an ad; false when the network has no adapter.</param>
    public AdRequestCycle(Device device, string kind, Func<IReadOnlyList<ADS>> list, Func<ADSHOWINGTYPE> mode, Func<int> backupCount, Func<ADS, bool> ask)
    {
        _device = device;
        _kind = kind;
        _list = list;
        _mode = mode;
        _backupCount = backupCount;
        _ask = ask;
    }

    /// <summary>NONE idle, LOADING asked, NEWREQUEST the last network failed, else the network whose ad is loaded.</summary>
    public ADS State { get; set; } = ADS.NONE;

    /// <summary>Position in the list of the network asked last.</summary>
    public int Index { get; private set; }

    /// <summary>Where the next rotational request starts, less one; −1 before the first.</summary>
    public int RotationPreference { get; private set; } = -1;

    /// <summary>Networks tried in the current backup-rotational cycle, counted from 1.</summary>
    public int BackupCountInGame { get; private set; }

    /// <summary>The positions asked since the first request (the latest <see cref="AskedKept"/>), for the log and tests.</summary>
    public List<int> Asked { get; } = new();

    public const int AskedKept = 256;

    public bool IsLoaded => State is not (ADS.NONE or ADS.LOADING or ADS.NEWREQUEST);

    /// <summary>A new request in the configured mode.</summary>
    public void Request()
    {
        if (!MayRequest) return;
        _tried = 0;
        var count = _list().Count;
        if (_mode() == ADSHOWINGTYPE.NORMAL)
        {
            RequestAt(0);
            return;
        }
        RotationPreference++;
        if (_mode() == ADSHOWINGTYPE.BACKUP_ROTATIONAL)
        {
            BackupCountInGame = 1;
            if (RotationPreference >= _backupCount()) RotationPreference = 0;
        }
        if (RotationPreference >= count) RotationPreference = 0;
        RequestAt(RotationPreference);
    }

    /// <summary>The gate: a request goes out only while nothing is asked or loaded.</summary>
    public bool MayRequest => State is ADS.NONE or ADS.NEWREQUEST;

    /// <summary>Asks the network at a position of the list, when the gate allows.</summary>
    public void RequestAt(int index)
    {
        if (!MayRequest) return;
        State = ADS.LOADING;
        var list = _list();
        if (index < 0 || index >= list.Count)
        {
            State = ADS.NONE;
            return;
        }
        Index = index;
        _tried++;
        if (Asked.Count == AskedKept) Asked.RemoveAt(0);
        Asked.Add(index);
        var network = list[index];
        _device.Log.Write($"{_kind} request at {index} ({network})");
        if (network is ADS.EMBER or ADS.ADMOB or ADS.FACEBOOK && _ask(network)) return;
        // No adapter serves this entry: the next network is asked instead of waiting for ever.
        _device.Log.Write($"{_kind}: no adapter for {network}, asking the next network");
        Advance();
    }

    /// <summary>The network asked last failed to deliver: the next one is asked, until every entry was tried once.</summary>
    public void Advance()
    {
        if (State != ADS.LOADING) return;
        State = ADS.NEWREQUEST;
        var count = _list().Count;
        if (_tried >= count)
        {
            _device.Log.Write($"{_kind}: every network was asked once and none delivered");
            State = ADS.NONE;
            return;
        }
        var index = Index + 1;
        if (_mode() == ADSHOWINGTYPE.BACKUP_ROTATIONAL)
        {
            int b = _backupCount(), c = BackupCountInGame;
            if (index == b && c < b) index = 0;
            else if (c == b) index = b;
            BackupCountInGame = c == count ? 1 : c + 1;
        }
        if (index >= count) index = 0;
        RotationPreference = index;
        RequestAt(index);
    }

    /// <summary>An adapter has an ad of <paramref name="network"/> ready.</summary>
    public void Loaded(ADS network) => State = network;

    /// <summary>After a show: idle again, unless a request is out.</summary>
    public void Shown()
    {
        if (State != ADS.LOADING) State = ADS.NONE;
    }
}
