using Dicewood.Fuzz;

namespace Dicewood.Server.Tests;

/// <summary>
/// Every decoder that reads outside input, run over the fuzzer's starting inputs and the saved corpus
/// (inputs that reached new code, and every input that once crashed a decoder): each must decode or refuse
/// its input the documented way, never throw anything else.
/// </summary>
public sealed class FuzzCorpusTests : IDisposable
{
    private readonly string _scratch = Directory.CreateTempSubdirectory("dicewood-fuzz-corpus-").FullName;

    public FuzzCorpusTests() => FuzzTargets.ScratchRoot = _scratch;

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    public static TheoryData<string> Targets => new(FuzzTargets.All.Keys);

    [Theory]
    [MemberData(nameof(Targets))]
    public void The_seeds_and_the_saved_corpus_decode_or_are_refused(string target)
    {
        var run = FuzzTargets.All[target];
        foreach (var seed in Seeds.For(target)) run(seed);
        var corpus = Path.Combine(AppContext.BaseDirectory, "FuzzCorpus", target);
        if (!Directory.Exists(corpus)) return;
        using var log = new StringWriter();
        Assert.True(CorpusReplay.Run(run, corpus, log) == 0, log.ToString());
    }

    [Fact]
    public void A_room_list_claiming_more_rooms_than_an_int_holds_is_refused_not_an_overflow()
    {
        var crashes = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "FuzzCorpus", "rooms-server"), "crash-*");
        Assert.NotEmpty(crashes);
        foreach (var file in crashes)
            Assert.Throws<Dicewood.Services.Wire.WireFormatException>(() => Dicewood.Services.Rooms.RoomsCodec.DecodeServer(File.ReadAllBytes(file)));
    }
}
