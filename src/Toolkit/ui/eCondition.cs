namespace OrvaneToolkit.Tamberlin;

/// <summary>How a watched stored value (a) is compared with its threshold (b).</summary>
public enum eCondition
{
    Less = 0,
    EqualOrLess = 1,
    Equal = 2,
    EqualOrGreater = 3,
    Greater = 4,
}
