/*
 * Maps a SizeF's width to X and height to Y for vector arithmetic.
 */
using System.Numerics;
using Platform.Graphics;

namespace Platform.UI.Layout;

internal static class SizeExtensions
{
    public static Vector2 AsVector(this SizeF size) => new(size.Width, size.Height);
}
