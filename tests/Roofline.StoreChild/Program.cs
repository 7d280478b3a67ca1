using System.Globalization;
using Roofline.Platform;

// Usage:
//   Roofline.StoreChild spam FILE   writes k0, k1, ... = 1, 2, ... and prints "ack N" once kN is flushed to the file
//   Roofline.StoreChild serve FILE  answers lines on stdin:
//       "int KEY VALUE" / "text KEY VALUE"  set, then "ok"
//       "get int KEY" / "get text KEY"      the value read
//       "flush"                             "flushed" once everything set is on disk, else "unsaved"
//       "problem"                           the store's save problem, or "none"
//       "quit"
//   Roofline.StoreChild hold DIR    takes the data folder lock of DIR: "holding" (kept until stdin ends) or "busy"
// The first line is "ready" (or "memory-only") for spam and serve. Log lines go to stderr so stdout carries only the protocol.

if (args.Length != 2 || args[0] is not ("spam" or "serve" or "hold"))
{
    Console.Error.WriteLine("usage: Roofline.StoreChild spam|serve FILE | hold DIR");
    return 2;
}

var log = new Log();
log.AddSink(line => Console.Error.WriteLine(line.ToString()));
var stdout = Console.Out;
void Say(string text)
{
    stdout.WriteLine(text);
    stdout.Flush();
}

if (args[0] == "hold")
{
    using var held = DataFolderLock.TryAcquire(args[1], log);
    Say(held == null ? "busy" : "holding");
    if (held == null) return 3;
    while (Console.In.ReadLine() != null) { }
    return 0;
}

using var store = SqliteKeyValueStore.Open(args[1], log);
Say(store.IsPersistent ? "ready" : "memory-only");

if (args[0] == "spam")
{
    // Bounded so a parent that dies without killing us does not leave us writing forever.
    for (int i = 0; i < 1_000_000; i++)
    {
        store.SetInt("k" + i, i + 1);
        if (!store.Flush(TimeSpan.FromSeconds(10))) { Say("unsaved " + i); return 1; }
        Say("ack " + i);
    }
    return 0;
}

string? line;
while ((line = Console.In.ReadLine()) != null)
{
    var parts = line.Split(' ', 3);
    if (parts[0] == "quit") break;
    if (parts.Length == 3 && parts[0] == "int" && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) { store.SetInt(parts[1], v); Say("ok"); }
    else if (parts.Length == 3 && parts[0] == "text") { store.SetString(parts[1], parts[2]); Say("ok"); }
    else if (parts.Length == 3 && parts[0] == "get" && parts[1] == "int") Say(store.GetInt(parts[2]).ToString(CultureInfo.InvariantCulture));
    else if (parts.Length == 3 && parts[0] == "get" && parts[1] == "text") Say(store.GetString(parts[2]));
    else if (parts[0] == "flush") Say(store.Flush(TimeSpan.FromSeconds(10)) ? "flushed" : "unsaved");
    else if (parts[0] == "problem") Say(store.SaveProblem ?? "none");
    else Say("bad " + line);
}
return 0;
