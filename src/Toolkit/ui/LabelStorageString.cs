namespace OrvaneToolkit.Tamberlin;

/// <summary>Shows a stored text as it is.</summary>
public sealed class LabelStorageString : LabelStorage
{
    public override void ValueChanged()
    {
        var storage = Modules.Storage;
        if (storage == null) return;
        SetText(storage.GetValue(storageId, ""));
    }
}
