// ClipView: draws the cross-promotion clip's current frame with UI images: a background and one image
// per shape. The images are made once; a new frame only moves and recolours them.
using System.Numerics;
using Quillfern;
using Ragbounce.Engine;

namespace Ragbounce.Game.Scenes;

/// <summary>Shows a <see cref="VideoPlayer"/>'s current frame inside the icon's rectangle.</summary>
public sealed class ClipView : Component
{
    /// <summary>The player whose frames are shown.</summary>
    public VideoPlayer? player;

    /// <summary>The icon's background image (takes the frame's background colour).</summary>
    public Image? background;

    /// <summary>Images for the frame's shapes, made by the builder.</summary>
    public List<Image> shapes = new();

    /// <summary>The icon's size in reference units.</summary>
    public Vector2 size = new(170f, 170f);

    VideoClip? shownClip;
    int shownFrame = -1;

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        var clip = player?.Clip;
        if (clip == null || clip.Frames.Count == 0) return;
        int index = player!.FrameIndex;
        if (clip == shownClip && index == shownFrame) return;
        shownClip = clip;
        shownFrame = index;
        var frame = clip.Frames[index];
        if (background != null) background.Color = frame.Background;
        for (int i = 0; i < shapes.Count; i++)
        {
            var img = shapes[i];
            if (i >= frame.Shapes.Count)
            {
                img.SceneObject.SetActive(false);
                continue;
            }
            var s = frame.Shapes[i];
            float sx = size.X / clip.Width, sy = size.Y / clip.Height;
            img.SceneObject.SetActive(true);
            img.Color = s.Color;
            img.Round = s.Kind == VideoShapeKind.Ellipse;
            img.Size = new Vector2(s.Width * sx, s.Height * sy);
            img.Transform.LocalPosition = new Vector3((s.X + s.Width * 0.5f) * sx - size.X * 0.5f, size.Y * 0.5f - (s.Y + s.Height * 0.5f) * sy, 0f);
        }
    }
}
