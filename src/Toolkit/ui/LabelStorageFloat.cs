namespace OrvaneToolkit.Tamberlin;

/// <summary>Shows a stored number as a float, through a designer number pattern.</summary>
public sealed class LabelStorageFloat : LabelStorage
{
    public string format = "";

    public override void ValueChanged()
    {
        var storage = Modules.Storage;
        if (storage == null) return;
        SetText(NumberFormat.Format(storage.GetValue(storageId, 0f), format));
    }
}
