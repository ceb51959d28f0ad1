using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// Shows its own object while a stored integer compares true against a threshold (a fixed value or
/// another stored integer). It listens to storage, so it can show itself again while hidden.
/// </summary>
public sealed class StorageIntValueBasedVisibility : Component, AutoInitializableInterface
{
    public StorageIds valueId;
    public eCondition condition;
    public StorageIds conditionValueId;
    public int value;
    bool initialized;

    protected override void OnCreate() => Initialize();

    public void Initialize()
    {
        if (initialized) return;
        var storage = Modules.Storage;
        if (storage == null)
        {
            Log.Error(this + " cannot watch stored values: no storage is registered.");
            return;
        }
        // Storage calls a key's listeners on registration, so the condition is applied right here (twice).
        storage.AddOnValueChangedAction(valueId, CheckCondition);
        storage.AddOnValueChangedAction(conditionValueId, CheckCondition);
        initialized = true;
    }

    public void CheckCondition()
    {
        if (IsDestroyed || SceneObject.IsDestroyed) return;
        var storage = Modules.Storage;
        if (storage == null) return;
        int a = storage.GetValue(valueId, 0);
        int b = conditionValueId != StorageIds.None ? storage.GetValue(conditionValueId, 0) : value;
        SceneObject.SetActive(Holds(condition, a, b));
    }

    /// <summary>The comparison; a condition outside the known ones never holds.</summary>
    public static bool Holds(eCondition condition, int a, int b) => condition switch
    {
        eCondition.Less => a < b,
        eCondition.EqualOrLess => a <= b,
        eCondition.Equal => a == b,
        eCondition.EqualOrGreater => a >= b,
        eCondition.Greater => a > b,
        _ => false,
    };
}
