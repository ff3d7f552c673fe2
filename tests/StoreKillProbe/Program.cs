using Calendra.Engine;

// Usage: StoreKillProbe <save folder> <key>
// Opens the save, then counts up from the stored value under <key>, printing each value
// once SetInt has returned. The kill test ends it with SIGKILL; it stops by itself after a
// minute so a stray probe never lingers.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: StoreKillProbe <save folder> <key>");
    return 2;
}

using var store = SqliteStore.Open(args[0]);
if (!store.IsPersistent)
    return 3;

var stdout = Console.Out;
int value = store.GetInt(args[1]);
var until = DateTime.UtcNow.AddMinutes(1);
while (DateTime.UtcNow < until)
{
    value++;
    store.SetInt(args[1], value);
    stdout.WriteLine(value);
    stdout.Flush();
}
return 0;
