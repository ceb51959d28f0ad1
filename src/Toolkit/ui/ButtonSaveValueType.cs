namespace OrvaneToolkit.Tamberlin;

/// <summary>How a multi-valued setting keeps its current value in storage.</summary>
public enum ButtonSaveValueType
{
    /// <summary>The current value's name.</summary>
    String = 0,
    /// <summary>The current index.</summary>
    Integer = 1,
    /// <summary>Whether the current index is above 0.</summary>
    Boolean = 2,
}
