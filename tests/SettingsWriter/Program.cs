// Writes settings forever so a test can kill it at any moment and inspect what is left on disk.
// Usage: SettingsWriter DIR. Prints "ready" once the first write has reached the disk.
using Longshot.Engine;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SettingsWriter DIR");
    return 2;
}

var log = new DebugLog(logFilePath: null, echoToStandardError: true);
// A failed save would make the kill test pass for the wrong reason, so stop loudly instead.
log.Listener = line =>
{
    if (line.Level == LogLevel.Error)
        Environment.Exit(3);
};

var settings = StoredSettings.Open(args[0], log);
string[] keys = Enumerable.Range(0, 8).Select(k => $"k{k}").ToArray();

// Redo the round a previous kill interrupted, so the keys stay in step.
int round = keys.Min(key => settings.Read(key)) + 1;
bool announced = false;
for (; ; round++)
{
    foreach (string key in keys)
    {
        settings.Write(key, round);
        if (!announced)
        {
            Console.Out.WriteLine("ready");
            Console.Out.Flush();
            announced = true;
        }
    }
}
