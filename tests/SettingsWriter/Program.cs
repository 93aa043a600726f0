// Writes settings so a test can watch what reaches the disk.
// Usage: SettingsWriter DIR
//          writes rounds forever so a test can kill it at any moment; prints "ready" once the first
//          write has reached the disk.
//        SettingsWriter DIR --unlock PREFIX COUNT
//          prints "ready", waits for a line on standard input, then stores PREFIX0 .. PREFIX{COUNT-1}
//          as 1, one save each (as unlocks come during play), and exits 0.
//        SettingsWriter DIR --best KEY VALUE
//          prints "ready", waits for a line on standard input, stores VALUE under KEY as a best (as a
//          mission's stars are), saves and exits 0.
//        SettingsWriter DIR --open
//          opens the settings, prints "ready" and waits to be killed.
using Longshot.Engine;

bool unlock = args.Length == 4 && args[1] == "--unlock" && int.TryParse(args[3], out _);
bool best = args.Length == 4 && args[1] == "--best" && int.TryParse(args[3], out _);
bool open = args.Length == 2 && args[1] == "--open";
if (args.Length != 1 && !unlock && !best && !open)
{
    Console.Error.WriteLine("usage: SettingsWriter DIR [--unlock PREFIX COUNT | --best KEY VALUE | --open]");
    return 2;
}

var log = new DebugLog(logFilePath: null, echoToStandardError: true);
// A failed save would make a test pass for the wrong reason, so stop loudly instead (a damaged file
// found at the start is what the open test is about).
log.Listener = line =>
{
    if (line.Level == LogLevel.Error && !open)
        Environment.Exit(3);
};

var settings = StoredSettings.Open(args[0], log);

if (open)
{
    Console.Out.WriteLine("ready");
    Console.Out.Flush();
    Thread.Sleep(Timeout.Infinite);
}

if (best)
{
    Console.Out.WriteLine("ready");
    Console.Out.Flush();
    Console.In.ReadLine();
    settings.WriteBest(args[2], int.Parse(args[3]));
    return settings.Flush() ? 0 : 3;
}

if (unlock)
{
    string prefix = args[2];
    int count = int.Parse(args[3]);
    Console.Out.WriteLine("ready");
    Console.Out.Flush();
    Console.In.ReadLine();
    for (int i = 0; i < count; i++)
    {
        settings.Write($"{prefix}{i}", 1);
        if (!settings.Flush())
            return 3;
    }
    return 0;
}

string[] keys = Enumerable.Range(0, 8).Select(k => $"k{k}").ToArray();

// Redo the round a previous kill interrupted, so the keys stay in step.
int round = keys.Min(key => settings.Read(key)) + 1;
bool announced = false;
for (; ; round++)
{
    // The background writer saves whatever the round has reached, so a kill can land mid-round.
    foreach (string key in keys)
        settings.Write(key, round);
    if (!settings.Flush())
        return 3;
    if (!announced)
    {
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        announced = true;
    }
}
