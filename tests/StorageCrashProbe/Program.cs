using Tidewharf.Platform.Storage;

// Child process for the preferences crash test: opens the store at args[0], writes args[1] int values and one
// string, prints "written" once the last Set has returned, then waits to be killed without closing the store.
if (args.Length != 2 || !int.TryParse(args[1], out var count))
{
    Console.Error.WriteLine("usage: Tidewharf.StorageCrashProbe <database-path> <value-count>");
    return 2;
}

var store = PreferencesStore.Open(args[0]);
for (var i = 0; i < count; i++) store.SetInt($"crash.int.{i}", i * 7);
store.SetString("crash.last", "written before the kill");
Console.Out.WriteLine("written");
Console.Out.Flush();
Thread.Sleep(Timeout.Infinite);
GC.KeepAlive(store);
return 0;
