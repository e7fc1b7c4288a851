using Zindle.Platform.Graphics;

namespace Zindle.Platform.Text;

/// <summary>Where a glyph sits in a bitmap font's atlas, in the font's own pixels (at its base size).</summary>
public readonly record struct BitmapGlyph(RectF Source, float OffsetX, float OffsetY, float Advance);
