using System.Drawing;
using System.Numerics;

namespace Ostravane.Game;

/// <summary>Conversions between the engine's rectangle and vector values.</summary>
public static class VectorUtil
{
    /// <summary>The rectangle as (x, y, width, height).</summary>
    public static Vector4 ToVector(RectangleF rect) => new(rect.X, rect.Y, rect.Width, rect.Height);
}
