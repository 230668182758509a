namespace Updraft.Platform.UI;

public enum ImageType
{
    Simple,
    /// <summary>Only <see cref="Image.fillAmount"/> of the rectangle is drawn (bars, sliders).</summary>
    Filled,
}
