/*
 * Hands the arguments after the first to the chosen load test and returns its exit code; a missing
 * or unknown mode prints the usage and returns 2.
 */
using Dicewood.LoadGen;

// Thin dispatcher: each mode lives in its own file.
return args.FirstOrDefault() switch
{
    "backend" => await BackendLoad.RunAsync(args[1..]),
    "rooms" => await RoomsLoad.RunAsync(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Dicewood.LoadGen backend --url http://127.0.0.1:5080 [--clients 200] [--seconds 30] [--title D1CE]");
    Console.Error.WriteLine("       Dicewood.LoadGen rooms --url http://127.0.0.1:5080 --clients N --room-size 2|4 --rate R --seconds S [--signing-key FILE] [--server-pid PID]");
    return 2;
}
