namespace OrvaneToolkit.Tamberlin;

/// <summary>Marks a scene component that the bootstrap initializes at start-up, inactive ones included.</summary>
public interface AutoInitializableInterface
{
    void Initialize();
}
