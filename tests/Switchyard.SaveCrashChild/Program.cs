using System.Diagnostics;
using Switchyard.Engine;
using Switchyard.Progress;
using Switchyard.SaveCrashChild;

// Usage: Switchyard.SaveCrashChild <data folder> [saves]
// Loads the profile, prints "ready N" (N = its state), then saves states N+1, N+2, … printing "saved K" after
// each save returns. Without a count it runs until killed; with one it prints the mean save time and exits.
// Switchyard.SaveCrashChild play <data folder> <seed>: the real game played until killed (see PlayingChild).
if (args.Length == 3 && args[0] == "play")
{
    Log.WriteToConsole = false;
    Log.OnMessage += (level, msg) => { if (level >= LogLevel.Error) Console.WriteLine("log " + level + " " + msg); };
    return PlayingChild.Run(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
}
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Switchyard.SaveCrashChild <data folder> [saves]");
    return 64;
}
Log.WriteToConsole = false;
Log.OnMessage += (level, msg) => { if (level >= LogLevel.Warning) Console.WriteLine("log " + level + " " + msg); };
AppPaths.DataFolder = args[0];
int limit = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : int.MaxValue;

var p = PlayerInfo.Instance;
if (p.IsReadOnly)
{
    Console.WriteLine("readonly");
    return 2;
}
int n = p.amountOfCoins;
Console.WriteLine("ready " + n);
var clock = new Stopwatch();
for (int i = 0; i < limit; i++)
{
    n++;
    CrashState.Apply(p, n);
    clock.Start();
    bool ok = p.Save();
    clock.Stop();
    if (!ok)
    {
        Console.WriteLine("failed " + n);
        return 3;
    }
    Console.WriteLine("saved " + n);
}
Console.WriteLine($"mean save {clock.Elapsed.TotalMilliseconds * 1000 / limit:F0} us over {limit} saves");
return 0;
