namespace Hearthvale.Engine;

/// Anything loaded from a content file and referenced by its path.
public abstract class Asset
{
    /// Path relative to the content folder, with forward slashes.
    public string AssetPath { get; internal set; } = "";
}

/// A definition record (an item, a building, a need...). Referenced by its id; one file may hold one or many.
public abstract class DataAsset : Asset
{
    public string id = "";

    /// Line of its entry in the file (a file may hold several).
    public int AssetLine { get; internal set; }

    /// Called once after every data asset has been bound, so references to other assets are in place.
    public virtual void OnLoaded() { }

    public override string ToString() => $"{GetType().Name} {id}";
}

/// A problem found in a content file.
public sealed record ContentError(string File, int Line, string Field, string Message)
{
    public override string ToString() =>
        string.IsNullOrEmpty(Field) ? $"{File}:{Line}: {Message}" : $"{File}:{Line}: {Field}: {Message}";
}
