using System.Globalization;

namespace Dicewood.LoadGen;

/// <summary>
/// What one rooms run counted, with its latency distributions for rooms on one node ("local") and rooms
/// whose players sit on different nodes ("split"). Runs of several processes are saved and merged into one.
/// </summary>
public sealed record RoomsResult(int Clients, int Held, long Events, long Lost, long Reordered,
    double RssBeforeMb, double RssSeatedMb, double RssMb, LoadStats Local, LoadStats Split)
{
    public void Save(TextWriter writer)
    {
        writer.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"counts {Clients} {Held} {Events} {Lost} {Reordered} {RssBeforeMb:F1} {RssSeatedMb:F1} {RssMb:F1}"));
        writer.WriteLine("[local]");
        Local.Save(writer);
        writer.WriteLine("[split]");
        Split.Save(writer);
    }

    /// <summary>Adds up saved runs of processes that loaded the same servers at the same time; the servers'
    /// memory is read by every process, so it is taken from the first.</summary>
    public static RoomsResult Merge(IEnumerable<string> files)
    {
        int clients = 0, held = 0;
        long events = 0, lost = 0, reordered = 0;
        double before = 0, seated = 0, rss = 0;
        var local = new LoadStats();
        var split = new LoadStats();
        var first = true;
        foreach (var file in files)
        {
            var lines = File.ReadAllLines(file);
            var counts = lines[0].Split(' ');
            clients += int.Parse(counts[1], CultureInfo.InvariantCulture);
            held += int.Parse(counts[2], CultureInfo.InvariantCulture);
            events += long.Parse(counts[3], CultureInfo.InvariantCulture);
            lost += long.Parse(counts[4], CultureInfo.InvariantCulture);
            reordered += long.Parse(counts[5], CultureInfo.InvariantCulture);
            if (first)
            {
                before = double.Parse(counts[6], CultureInfo.InvariantCulture);
                seated = double.Parse(counts[7], CultureInfo.InvariantCulture);
                rss = double.Parse(counts[8], CultureInfo.InvariantCulture);
                first = false;
            }
            var splitAt = Array.IndexOf(lines, "[split]");
            local.MergeFrom(lines[2..splitAt]);
            split.MergeFrom(lines[(splitAt + 1)..]);
        }
        return new RoomsResult(clients, held, events, lost, reordered, before, seated, rss, local, split);
    }

    public bool Passed => Held == Clients && Lost == 0 && Reordered == 0;

    public string Line()
    {
        var all = new LoadStats();
        using (var text = new StringWriter())
        {
            Local.Save(text);
            Split.Save(text);
            all.MergeFrom(text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
        // Memory the seated clients added to the servers, per client.
        var perClientKb = Clients == 0 || RssBeforeMb <= 0 ? 0 : (RssSeatedMb - RssBeforeMb) * 1024 / Clients;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"rooms clients={Clients} held={Held} events={Events} lost={Lost} reordered={Reordered} p50_ms={all.Percentile(0.50):F2} p99_ms={all.Percentile(0.99):F2} max_ms={all.MaxMs:F2} server_rss_mb={RssMb:F0} server_kb_per_client={perClientKb:F1}");
        if (Split.Count > 0)
        {
            line += string.Create(CultureInfo.InvariantCulture,
                $" local_p99_ms={Local.Percentile(0.99):F2} split_p99_ms={Split.Percentile(0.99):F2} split_extra_p99_ms={Split.Percentile(0.99) - Local.Percentile(0.99):F2}");
        }
        return line;
    }
}
