namespace OrvaneToolkit.Tamberlin;

/// <summary>Marks a scene component that the bootstrap registers under its own class.</summary>
public interface AutoRegisterModule { }
