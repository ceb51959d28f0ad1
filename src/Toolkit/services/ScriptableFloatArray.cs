using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>A designer table of numbers shared by everything that refers to it, read by index.</summary>
public sealed class ScriptableFloatArray : DataAsset
{
    public float[] values = [];
}
