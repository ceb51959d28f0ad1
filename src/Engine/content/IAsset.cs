namespace Slingtown.Engine.Content;

/// <summary>
/// Something loaded from content by path and shared by reference (a clone keeps pointing at the same one).
/// </summary>
public interface IAsset
{
    /// <summary>Content path without extension, or null for assets made in code.</summary>
    string? AssetPath { get; set; }
}

/// <summary>A designer record of values that lives outside any scene, loaded from "PATH.json".</summary>
public abstract class DataAsset : IAsset
{
    [RuntimeState] public string name = "";

    public string? AssetPath { get; set; }

    /// <summary>Called once after the fields are bound.</summary>
    protected internal virtual void OnLoaded() { }

    public override string ToString() => string.IsNullOrEmpty(name) ? GetType().Name : name;
}
