namespace OrvaneToolkit.Tamberlin;

/// <summary>A component initialized by the bootstrap's manual list or by an <see cref="Initializer"/>.</summary>
public interface InitializableInterface
{
    void Initialize();
}
