// VideoShape: one filled shape of a clip frame.
using Ragbounce.Engine;

namespace Quillfern;

/// <summary>A filled shape; X, Y, Width and Height are in clip pixels, origin top-left.</summary>
public readonly record struct VideoShape(VideoShapeKind Kind, float X, float Y, float Width, float Height, Color Color);
