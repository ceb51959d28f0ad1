using Slingtown.Engine;

namespace OrvaneToolkit.Tamberlin;

/// <summary>A marker asset without data.</summary>
public sealed class ScriptableInt : DataAsset { }
