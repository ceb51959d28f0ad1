/*
 * Switches between the direct children of its object, leaving the one at the current index active.
 * Initialize caches the children and must run before the setters, which until then find an empty
 * array, log an error and return. SetValue and SetValueOffset only work out an index;
 * SetValueIndex does the switching and saving.
 */
using OrvaneToolkit.Tamberlin;
using Slingtown.Engine;

/// <summary>A multi-valued setting whose values are its direct children: the current one is the only one shown.</summary>
public sealed class ButtonValuesChildrenNames : ButtonValuesBase, InitializableInterface
{
    SceneObject[] _children = Array.Empty<SceneObject>();

    public void Initialize()
    {
        _children = Transform.Children.Select(t => t.SceneObject).ToArray();
        if (_children.Length == 0)
        {
            Log.Error(this + " has no children to choose from.");
            return;
        }
        // Brings every child in line with _valueIndex first, because SetValueIndex turns off just
        // the child at the old index and would leave others showing.
        for (int i = 0; i < _children.Length; i++) _children[i].SetActive(i == _valueIndex);
        LoadValue();
    }

    public override void SetValueIndex(int valueIndex)
    {
        if (_children.Length == 0) { Log.Error(this + " has no children to choose from."); return; }
        valueIndex = CheckIndex(valueIndex, _children.Length);
        // Old one off before the new one on, so selecting the current value leaves it shown.
        if (_valueIndex >= 0 && _valueIndex < _children.Length) _children[_valueIndex].SetActive(false);
        _children[valueIndex].SetActive(true);
        _valueIndex = valueIndex;
        SaveValue(valueIndex, _children[valueIndex].Name);
    }

    public override void SetValueOffset(int indexOffset)
    {
        if (_children.Length == 0) { Log.Error(this + " has no children to choose from."); return; }
        SetValueIndex(Wrap(_valueIndex, indexOffset, _children.Length));
    }

    public override void SetValue(string value)
    {
        if (_children.Length == 0) { Log.Error(this + " has no children to choose from."); return; }
        // Case-sensitive; among children with the same name the first wins, and an unknown name
        // falls back to index 0.
        int found = Array.FindIndex(_children, c => string.Equals(c.Name, value, StringComparison.Ordinal));
        SetValueIndex(found < 0 ? 0 : found);
    }
}
