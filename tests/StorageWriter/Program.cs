using OrvaneToolkit.Tamberlin;

// Saves values over and over until it is killed: the storage tests kill it mid-write and then check
// that every file it left behind is whole.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StorageWriter DATA_DIR");
    return 2;
}
var storage = new Storage(args[0]);
var filler = new string('x', 4000) + " «ünïcødé» \"quoted\" \\ ";
for (long i = 0; ; i++)
{
    storage.SetValue(StorageIds.Cash, (int)(i % 100000));
    storage.SetValue(StorageIds.Settings_, "Note" + (i % 40), filler + i);
    storage.SetValue(StorageIds.Timer_, "TimerIdDuration" + (i % 7), i);
    // A bucket that keeps coming and going exercises the list file too.
    if (i % 3 == 0) storage.SetValue(StorageIds.Timer_, "TimerIdStartedAtflip_x", DateTime.Now);
    else storage.DeleteValue(StorageIds.Timer_, "TimerIdStartedAtflip_x");
    if (i == 40) Console.WriteLine("writing");
}
