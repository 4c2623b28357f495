/*
 * Forwards drawing to the scene renderer, and skips comparing scenes while the engine's picture
 * version equals the committed one. Changes notes the version it saw and Commit makes it the
 * baseline, so Commit must follow Changes.
 */
using Gridfill.Platform;
using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>Draws an engine's scene as the frames of a window (and its screenshots).</summary>
public sealed class SceneDrawer(Engine engine, SceneRenderer renderer) : IIncrementalFrameDrawer, IFrameColorType, IFramePixels
{
    public SKColorType FrameColorType
    {
        set => renderer.FrameColorType = value;
    }

    public void DrawingInto(nint pixels, int stride) => renderer.DrawingInto(pixels, stride);

    private long _committedVersion = -1;
    private long _seenVersion;
    /// <summary>
    /// True from a Changes call that reached the renderer until Commit, which otherwise has no
    /// comparison to pass on.
    /// </summary>
    private bool _compared;

    public void Draw(SKCanvas canvas, int pixelWidth, int pixelHeight) => renderer.Render(engine, canvas, pixelWidth, pixelHeight);

    public FrameDamage Changes(int pixelWidth, int pixelHeight)
    {
        // Nothing drawing reads has changed: the scene need not even be looked at.
        _seenVersion = engine.PictureVersion;
        if (_seenVersion == _committedVersion)
        {
            _compared = false;
            return FrameDamage.None;
        }

        _compared = true;
        return renderer.Changes(engine, pixelWidth, pixelHeight);
    }

    public void Commit()
    {
        if (_compared)
        {
            renderer.CommitChanges();
            _compared = false;
        }

        // Uses the version Changes read, not the engine's current one, so a version bump in
        // between is still noticed.
        _committedVersion = _seenVersion;
    }

    public void Invalidate()
    {
        renderer.InvalidateChanges();
        // If 7 was committed and the engine is still at 7, the next Changes now compares again.
        _committedVersion = -1;
    }
}
