using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>Base for a component that shows a multi-valued setting's current index its own way.</summary>
public abstract class ButtonVisualsBase : Component
{
    public abstract void SetValueIndex(int valueIndex);
}
