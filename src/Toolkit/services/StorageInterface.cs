namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// The player's saved values, addressed by a <see cref="StorageIds"/> member and an optional sub-identifier.
/// Value types in use: bool, int, long, float (reading only), string and DateTime.
/// </summary>
public interface StorageInterface
{
    void SetValue<T>(StorageIds id, T value);
    void SetValue<T>(StorageIds id, int subId, T value);
    void SetValue<T>(StorageIds id, string subId, T value);

    T GetValue<T>(StorageIds id, T defaultValue);
    T GetValue<T>(StorageIds id, int subId, T defaultValue);
    T GetValue<T>(StorageIds id, string subId, T defaultValue);

    void DeleteValue(StorageIds id);
    void DeleteValue(StorageIds id, int subId);
    void DeleteValue(StorageIds id, string subId);

    /// <summary>Subscribes a listener of the key and at once calls every listener of that key.</summary>
    void AddOnValueChangedAction(StorageIds storageValueId, Action onStorageValueChanged);
    void AddOnValueChangedAction(StorageIds storageValueId, int subId, Action onStorageValueChanged);
    void AddOnValueChangedAction(StorageIds storageValueId, string subId, Action onStorageValueChanged);

    void RemoveOnValueChangedAction(StorageIds storageValueId, Action onStorageValueChanged);
    void RemoveOnValueChangedAction(StorageIds storageValueId, int subId, Action onStorageValueChanged);
    void RemoveOnValueChangedAction(StorageIds storageValueId, string subId, Action onStorageValueChanged);

    void DeleteStorage();
}
