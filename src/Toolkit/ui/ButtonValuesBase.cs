using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>
/// A multi-valued setting: a list of named values, one current, mirrored in storage. It does not
/// listen to storage; a value written there by other code shows after the next <see cref="LoadValue"/>.
/// </summary>
public abstract class ButtonValuesBase : Component
{
    public StorageIds storageId;
    public ButtonSaveValueType saveValueType;
    protected int _valueIndex;

    public abstract void SetValueIndex(int valueIndex);
    public abstract void SetValueOffset(int indexOffset);
    public abstract void SetValue(string value);

    public int GetValueIndex() => _valueIndex;

    protected void LoadValue()
    {
        var storage = Modules.Storage;
        if (storage == null)
        {
            Log.Error(this + " cannot load its value: no storage is registered.");
            return;
        }
        switch (saveValueType)
        {
            case ButtonSaveValueType.String: SetValue(storage.GetValue(storageId, "")); break;
            case ButtonSaveValueType.Integer: SetValueIndex(storage.GetValue(storageId, 0)); break;
            case ButtonSaveValueType.Boolean: SetValueIndex(storage.GetValue(storageId, false) ? 1 : 0); break;
            default: Log.Error(this + " has an unknown save value type " + (int)saveValueType + "."); break;
        }
    }

    protected void SaveValue(int index, string value)
    {
        var storage = Modules.Storage;
        if (storage == null)
        {
            Log.Error(this + " cannot save its value: no storage is registered.");
            return;
        }
        switch (saveValueType)
        {
            case ButtonSaveValueType.String: storage.SetValue(storageId, value); break;
            case ButtonSaveValueType.Integer: storage.SetValue(storageId, index); break;
            case ButtonSaveValueType.Boolean: storage.SetValue(storageId, index > 0); break;
            default: Log.Error(this + " has an unknown save value type " + (int)saveValueType + "."); break;
        }
    }

    /// <summary>Index + offset wrapped into 0..count-1, however large the step in either direction.</summary>
    protected internal static int Wrap(int index, int offset, int count)
    {
        long a = (long)index + offset;
        long r = a % count;
        return (int)(r < 0 ? r + count : r);
    }

    /// <summary>The index to select for a request, or 0 (logged) when the list has no such value.</summary>
    protected int CheckIndex(int valueIndex, int count)
    {
        if (valueIndex >= 0 && valueIndex < count) return valueIndex;
        Log.Error(this + " has no value " + valueIndex + " (it has " + count + "); selecting the first.");
        return 0;
    }
}
