namespace OrvaneToolkit.Tamberlin;

/// <summary>Identifiers of remote configuration values; this game has none.</summary>
public enum ConfigurationIds { }
