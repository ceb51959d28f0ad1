using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>A shared text slot set at run time; never saved with the asset, none until set.</summary>
public sealed class ScriptableString : DataAsset
{
    string? _value;

    public string? Value
    {
        get => _value;
        set => _value = value;
    }
}
