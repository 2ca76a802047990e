using Salvo.Engine;

// Writes preferences as fast as it can until the crash test kills it. Each frame sets every key
// to the frame number, so whatever survives the crash must still agree across all keys.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Salvo.PrefsCrashWriter <data folder>");
    return 2;
}

const int Keys = 8;
var names = Enumerable.Range(0, Keys).Select(k => "k" + k).ToArray();
using var store = PreferenceStore.Open(args[0]);
// Stops by itself if nobody comes to kill it.
var giveUpAt = Environment.TickCount64 + 30_000;
for (var frame = 1; Environment.TickCount64 < giveUpAt; frame++)
{
    foreach (var name in names)
    {
        store.SetInt(name, frame);
    }
    store.Flush();
    if (frame == 1)
    {
        Console.Out.WriteLine("writing");
        Console.Out.Flush();
    }
}
return 0;
