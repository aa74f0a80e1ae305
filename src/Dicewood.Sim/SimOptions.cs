using System.Globalization;
using Dicewood.Game.Match.Flow;

namespace Dicewood.Sim;

/// <summary>Command line of the simulator.</summary>
public sealed class SimOptions
{
    public int Matches = 1000;
    public int Seats = 4;
    public MyGameMode Mode = MyGameMode.Classic;
    public ulong Seed = 1;
    public string? TracePath;
    /// <summary>Plays through the board model alone (default), or through the full match flow on the engine clock.</summary>
    public SimDriver Driver = SimDriver.Model;

    public const string Usage =
        "usage: Dicewood.Sim --matches N --seats 2|3|4 --mode Classic|Master|Quick --seed S [--driver model|flow] [--trace FILE]";

    /// <summary>Reads the arguments; on a mistake returns null and says why.</summary>
    public static SimOptions? Parse(string[] args, out string error)
    {
        var o = new SimOptions();
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (i + 1 >= args.Length)
            {
                error = "missing value for " + name;
                return null;
            }
            var value = args[++i];
            switch (name)
            {
                case "--matches" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0:
                    o.Matches = n;
                    break;
                case "--seats" when value is "2" or "3" or "4":
                    o.Seats = value[0] - '0';
                    break;
                case "--mode" when Enum.TryParse<MyGameMode>(value, ignoreCase: false, out var mode) && Enum.IsDefined(mode) && !char.IsDigit(value[0]):
                    o.Mode = mode;
                    break;
                case "--seed" when ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seed):
                    o.Seed = seed;
                    break;
                case "--driver" when value is "model" or "flow":
                    o.Driver = value == "model" ? SimDriver.Model : SimDriver.Flow;
                    break;
                case "--trace" when value.Length > 0:
                    o.TracePath = value;
                    break;
                default:
                    error = "bad option: " + name + " " + value;
                    return null;
            }
        }
        return o;
    }
}

public enum SimDriver
{
    /// <summary>The board model and the computer sequence played directly: no screen objects, no timers.</summary>
    Model,
    /// <summary>The whole match flow with its controllers, timers and animations on the engine clock.</summary>
    Flow,
}
