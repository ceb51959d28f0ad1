namespace OrvaneToolkit.Tamberlin;

/// <summary>Shows a stored integer plus an offset (a 0-based level shown from 1), through a designer number pattern.</summary>
public sealed class LabelStorageInt : LabelStorage
{
    public string format = "";
    public int valueOffset;

    public override void ValueChanged()
    {
        var storage = Modules.Storage;
        if (storage == null) return;
        SetText(NumberFormat.Format(unchecked(storage.GetValue(storageId, 0) + valueOffset), format));
    }
}
