/*
 * Chooses a load mode by the first argument, passes it the remaining ones and returns its result
 * as the process exit code. With no arguments the switch sees null and falls to Usage, so
 * args[1..] is never evaluated on an empty array.
 */
using Dicewood.LoadGen;

// Thin dispatcher: each mode lives in its own file.
return args.FirstOrDefault() switch
{
    "backend" => await BackendLoad.RunAsync(args[1..]),
    "rooms" => await RoomsLoad.RunAsync(args[1..]),
    "rooms-merge" => MergeRooms(args[1..]),
    "arrivals" => await ArrivalsLoad.RunAsync(args[1..]),
    _ => Usage(),
};

// The saved results of several rooms processes of one run, as one line.
static int MergeRooms(string[] files)
{
    var result = RoomsResult.Merge(files);
    Console.WriteLine(result.Line());
    // Zero needs every client still held and no event lost or reordered.
    return result.Passed ? 0 : 1;
}

static int Usage()
{
    // Usage goes to stderr, and its code 2 stays distinct from a failed merge's 1.
    Console.Error.WriteLine("usage: Dicewood.LoadGen backend --url http://127.0.0.1:5080 [--clients 200] [--seconds 30] [--title D1CE] [--server-pid PID]");
    Console.Error.WriteLine("       Dicewood.LoadGen rooms --url http://127.0.0.1:5080 --clients N --room-size 2|4 --rate R --seconds S [--signing-key FILE] [--server-pid PID[,PID...]]");
    Console.Error.WriteLine("         [--urls URL,URL,...] [--split-rooms SHARE] [--start-file FILE] [--result FILE] [--drain-seconds 3]");
    Console.Error.WriteLine("       Dicewood.LoadGen rooms-merge RESULT...");
    Console.Error.WriteLine("       Dicewood.LoadGen arrivals --urls URL[,URL...] --rate ARRIVALS_PER_S --seconds S [--title D1CE]");
    return 2;
}
