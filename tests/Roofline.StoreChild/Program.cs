using Roofline.Platform;

// Usage:
//   Roofline.StoreChild spam FILE   writes k0, k1, ... = 1, 2, ... and prints "ack N" once SetInt(kN) returned
//   Roofline.StoreChild serve FILE  reads "int KEY VALUE" / "text KEY VALUE" / "quit" lines, answers "ok" after each set
// Log lines go to stderr so stdout carries only the protocol.

if (args.Length != 2 || (args[0] != "spam" && args[0] != "serve"))
{
    Console.Error.WriteLine("usage: Roofline.StoreChild spam|serve FILE");
    return 2;
}

var log = new Log();
log.AddSink(line => Console.Error.WriteLine(line.ToString()));
using var store = SqliteKeyValueStore.Open(args[1], log);
var stdout = Console.Out;
stdout.WriteLine(store.IsPersistent ? "ready" : "memory-only");
stdout.Flush();

if (args[0] == "spam")
{
    // Bounded so a parent that dies without killing us does not leave us writing forever.
    for (int i = 0; i < 1_000_000; i++)
    {
        store.SetInt("k" + i, i + 1);
        stdout.WriteLine("ack " + i);
        stdout.Flush();
    }
    return 0;
}

string? line;
while ((line = Console.In.ReadLine()) != null)
{
    var parts = line.Split(' ', 3);
    if (parts[0] == "quit") break;
    if (parts.Length == 3 && parts[0] == "int" && int.TryParse(parts[2], out var v)) store.SetInt(parts[1], v);
    else if (parts.Length == 3 && parts[0] == "text") store.SetString(parts[1], parts[2]);
    else { stdout.WriteLine("bad " + line); stdout.Flush(); continue; }
    stdout.WriteLine("ok");
    stdout.Flush();
}
return 0;
