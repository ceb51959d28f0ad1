using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>Hands the values a frame changed to the storage's writer at the end of the frame; everything is on
/// the disk before the engine shuts down.</summary>
internal sealed class StorageFrameWrites(Storage storage) : EngineSubsystem
{
    protected override void OnFrameEnd() => storage.Flush();

    public override void Dispose() => storage.WaitForWrites();
}
