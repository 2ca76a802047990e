using Salvo.Engine;

// Writes preferences as fast as it can until the crash test kills it. Each frame sets every key
// to the frame number, so whatever survives the crash must still agree across all keys. Frames
// are 1/60 s of game time, as in the engine. "flush" ends each frame the way the engine does (a
// write at most once a second); "save" writes every frame at once, as the game does at a turn end.
// After each frame the writer prints its number, so the test knows how far it had played.
if (args.Length != 2 || args[1] is not ("flush" or "save"))
{
    Console.Error.WriteLine("usage: Salvo.PrefsCrashWriter <data folder> flush|save");
    return 2;
}

const int Keys = 8;
var names = Enumerable.Range(0, Keys).Select(k => "k" + k).ToArray();
var gameSeconds = 0.0;
var save = args[1] == "save";
using var store = PreferenceStore.Open(args[0], clock: () => gameSeconds);
// Stops by itself if nobody comes to kill it.
var giveUpAt = Environment.TickCount64 + 30_000;
for (var frame = 1; Environment.TickCount64 < giveUpAt; frame++)
{
    gameSeconds += 1f / 60f;
    foreach (var name in names)
    {
        store.SetInt(name, frame);
    }
    if (save)
    {
        store.Save();
    }
    else
    {
        store.Flush();
    }
    Console.Out.WriteLine(frame);
}
return 0;
