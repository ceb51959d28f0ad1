namespace OrvaneToolkit.Tamberlin;

/// <summary>Typed look-ups of configuration values by identifier.</summary>
public interface ConfigurationInterface
{
    int GetIntValue(ConfigurationIds id);
    float GetFloatValue(ConfigurationIds id);
    string GetStringValue(ConfigurationIds id);
}
