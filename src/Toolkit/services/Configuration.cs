namespace OrvaneToolkit.Tamberlin;

/// <summary>No configuration source yet: every look-up answers a zero value.</summary>
public sealed class Configuration : ConfigurationInterface
{
    public int GetIntValue(ConfigurationIds id) => 0;
    public float GetFloatValue(ConfigurationIds id) => 0f;
    public string GetStringValue(ConfigurationIds id) => "";
}
