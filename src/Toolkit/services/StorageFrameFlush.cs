using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>Hands the files a frame replaced to the storage's flusher at the end of the frame; everything is
/// on the disk before the engine shuts down.</summary>
internal sealed class StorageFrameFlush(Storage storage) : EngineSubsystem
{
    protected override void OnFrameEnd() => storage.Flush();

    public override void Dispose()
    {
        storage.WaitForDisk();
        storage.RemoveKeptTemps();
    }
}
