/*
 * Remembers the last seen value of one storage entry and compares it with the new one on each
 * change notice, asking for the sound only on a rise.
 */
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>Plays a sound effect each time a stored whole number goes up (a coin landing on the counter adds to the cash).</summary>
public sealed class SoundOnStorageIncrease : Component, AutoInitializableInterface
{
    public StorageIds storageId = StorageIds.Cash;
    public string sfx = "";
    public float volume = 1f;
    public float minPitch = 1f;
    public float maxPitch = 1f;
    bool initialized;
    int _last;

    protected override void OnCreate() => Initialize();

    public void Initialize()
    {
        if (initialized) return;
        var storage = Modules.Storage;
        if (storage == null) { Log.Error(this + " cannot watch storage: no storage is registered."); return; }
        initialized = true;
        // Read before subscribing, so the amount already stored is the baseline and not a rise.
        _last = storage.GetValue(storageId, 0);
        storage.AddOnValueChangedAction(storageId, Changed);
    }

    protected override void OnDestroy()
    {
        if (initialized) Modules.Storage?.RemoveOnValueChangedAction(storageId, Changed);
    }

    void Changed()
    {
        if (IsDestroyed || Modules.Storage is not { } storage) return;
        var v = storage.GetValue(storageId, 0);
        if (v > _last) Modules.Audio?.PlaySfx(sfx, volume, minPitch, maxPitch);
        // Updated on falls too: 5 to 8 plays once, 8 to 3 is silent, then 3 to 4 plays again.
        _last = v;
    }
}
