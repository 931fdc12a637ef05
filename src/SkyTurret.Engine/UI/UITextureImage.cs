namespace SkyTurret.Engine;

/// <summary>An image showing a texture (a camera frame) or a camera's render target.</summary>
public sealed class UITextureImage : UIElement
{
    public Texture? Texture { get; set; }
    public RenderTarget? RenderTarget { get; set; }
}
