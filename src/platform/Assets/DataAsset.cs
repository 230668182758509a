namespace Updraft.Platform.Assets;

/// <summary>Base of data assets (.asset files): profiles and themes shared by reference, never copied.</summary>
public abstract class DataAsset
{
    /// <summary>The asset's path, as it was requested.</summary>
    public string assetPath = "";

    /// <summary>Runs once after the fields are read.</summary>
    public virtual void OnLoaded() { }
}
