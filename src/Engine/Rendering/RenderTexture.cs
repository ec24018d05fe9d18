namespace Slingtruck.Engine;

/// <summary>
/// A texture that a camera draws into (its <see cref="Camera.targetTexture"/>), shown by UI images like any texture.
/// In the windowed host it is a GPU frame buffer; headless it stays a blank texture of the right size, so layouts and
/// tests see the same dimensions. UI code that draws it reads its GPU picture with <c>Gpu.Texture</c>, which flips it
/// (frame buffers are stored bottom row first).
/// </summary>
public sealed class RenderTexture : Texture2D
{
    public int Depth { get; }

    /// <summary>Renderer-owned frame buffer.</summary>
    [NonSerialized] internal object? Target;

    public RenderTexture(int width, int height, int depth = 24) : base(width, height)
    {
        Depth = depth;
        Name = "RenderTexture";
    }

    /// <summary>Frees the GPU frame buffer (it is made again when drawn into).</summary>
    public void Release() => Gpu.ReleaseRenderTexture(this);
}
