/*
 * Reads the command line once into a dictionary in the constructor; the accessors convert a value
 * only when it is asked for. A missing name yields the caller's fallback or null, while text that
 * is not a number throws at that read.
 */
using System.Globalization;

namespace Dicewood.LoadGen;

/// <summary>"--name value" pairs of the command line.</summary>
public sealed class LoadArgs
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public LoadArgs(string[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException("unexpected argument " + args[i]);
            // A name followed by another "--" name, or by nothing, stores "true"; otherwise ++i
            // consumes the value. A single dash still makes a value, so "--rate -1" stores "-1". A
            // repeated name keeps its last value.
            _values[args[i][2..]] = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "true";
        }
    }

    public string Text(string name, string fallback) => _values.TryGetValue(name, out var v) ? v : fallback;

    public string? Optional(string name) => _values.GetValueOrDefault(name);

    public int Int(string name, int fallback) => _values.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

    /// <summary>The servers named by "--urls A,B,..." (or "--url A"), which must all be on this machine (loopback).</summary>
    public string[] LoopbackUrls()
    {
        var urls = Text("urls", Text("url", "http://127.0.0.1:5080")).Split(',', StringSplitOptions.RemoveEmptyEntries);
        foreach (var url in urls)
        {
            if (new Uri(url).Host is not ("127.0.0.1" or "localhost" or "::1" or "[::1]"))
                throw new ArgumentException("The load generator only targets servers on this machine (loopback): " + url);
        }
        return urls;
    }

    public double Double(string name, double fallback) => _values.TryGetValue(name, out var v) ? double.Parse(v, CultureInfo.InvariantCulture) : fallback;
}
