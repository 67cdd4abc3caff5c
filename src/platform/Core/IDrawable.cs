using Arrowsong.Platform.Assets;

namespace Arrowsong.Platform.Core;

/// <summary>
/// A component that shows on the stage. Each frame the renderer asks every live one where it sorts
/// within its layer, sorts them (ties keep scene order) and has each draw itself with the painter
/// of its layer; the backend only paints.
/// </summary>
public interface IDrawable
{
    /// <summary>Its sorting order this frame, or false when it shows nothing (no picture, out of view).</summary>
    bool TryGetOrder(IPainter painter, out int order);

    void Draw(IPainter painter);
}

/// <summary>A component whose pictures a renderer sends to the GPU before the scene's first frame.</summary>
public interface IShowsTextures
{
    void ForEachTexture(Action<Texture> use);
}
