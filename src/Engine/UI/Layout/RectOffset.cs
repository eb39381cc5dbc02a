/*
 * Stores four whole-number paddings and their sums per axis; the fields are plain, so changing one
 * does not itself mark the layout.
 */
namespace Mellowpop.Engine.UI;

/// <summary>Padding inside a layout group, in UI units.</summary>
public sealed class RectOffset
{
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }

    public int left, right, top, bottom;
    public int horizontal => left + right;
    public int vertical => top + bottom;

    public override string ToString() => $"(l {left}, r {right}, t {top}, b {bottom})";
}
