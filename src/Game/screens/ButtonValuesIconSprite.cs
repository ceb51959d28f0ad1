/*
 * Shows one sprite of an array on an image and passes its index and name to SaveValue. SetValue
 * and SetValueOffset turn a name or a step into an index for SetValueIndex. With an empty array
 * all three log an error and change nothing.
 */
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>A multi-valued setting whose values are pictures, shown one at a time on an image.</summary>
public sealed class ButtonValuesIconSprite : ButtonValuesBase, InitializableInterface
{
    public Sprite?[] sprites = Array.Empty<Sprite?>();
    public Image? icon;

    public void Initialize() => LoadValue();

    public override void SetValueIndex(int valueIndex)
    {
        if (sprites.Length == 0) { Log.Error(this + " has no pictures to choose from."); return; }
        valueIndex = CheckIndex(valueIndex, sprites.Length);
        var sprite = sprites[valueIndex];
        if (icon.Alive()) icon.sprite = sprite;
        else Log.Error(this + " has no image to show its picture on.");
        // Reached even without a live icon, so the choice is still kept and saved.
        _valueIndex = valueIndex;
        SaveValue(valueIndex, sprite?.Name ?? "");
    }

    public override void SetValueOffset(int indexOffset)
    {
        if (sprites.Length == 0) { Log.Error(this + " has no pictures to choose from."); return; }
        SetValueIndex(Wrap(_valueIndex, indexOffset, sprites.Length));
    }

    public override void SetValue(string value)
    {
        if (sprites.Length == 0) { Log.Error(this + " has no pictures to choose from."); return; }
        // Null slots never match a name; no match gives -1, which becomes index 0.
        int found = Array.FindIndex(sprites, s => s != null && string.Equals(s.Name, value, StringComparison.Ordinal));
        SetValueIndex(found < 0 ? 0 : found);
    }
}
