namespace Twinhand.platform;

/// <summary>On a camera's object: runs after the camera has drawn, on its picture (source) and its output (destination; null is the camera's own target).</summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}

/// <summary>On a drawn object: runs each time a camera is about to draw it (<see cref="GameHost.currentCamera"/> is that camera).</summary>
public interface IWillRenderObject
{
    void OnWillRenderObject();
}

/// <summary>On an object: its drawn children, and hits on them, are clipped to a screen rectangle.</summary>
public interface IClipper
{
    /// <summary>The clip rectangle in the camera's target pixels; false: no clipping now.</summary>
    bool GetClip(Camera camera, out RectF screenRect);
}
