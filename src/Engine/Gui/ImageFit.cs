namespace Engine;

/// <summary>How a texture fills the rectangle it is drawn in.</summary>
public enum ImageFit
{
    /// <summary>The whole texture is stretched over the rectangle.</summary>
    Stretch,

    /// <summary>Scaled with its aspect ratio kept until it covers the rectangle; the overflow is cropped evenly.</summary>
    Cover,
}
