/*
 * Builds one SVG string in two layers: the path first, then the scenery over it. The path is the
 * same curve stroked four times at different widths, and the scenery is placed by trial and
 * rejection against points sampled from that curve through BezierSpline.Evaluate. Input
 * coordinates have y growing upwards while SVG has it growing downwards, so y is turned over only
 * when text is written. No state is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Zindle.Screens.Questions;

/// <summary>
/// The picture under the markers: a sandy path along the very curve the markers follow, with trees,
/// bushes and flowers scattered beside it (snowy in winter).
/// </summary>
public static class DateLineArt
{
    /// <summary>
    /// Expects a start point followed by three points per cubic segment, in picture units; an empty
    /// list throws at the first point. The season changes only colours and shapes, since no random
    /// draw depends on it.
    /// </summary>
    public static string Svg(IReadOnlyList<Vector3> points, float width, float height, float pathWidth, bool winter)
    {
        var svg = new StringBuilder();
        // The invariant culture keeps the decimal point: a comma would split one SVG number into
        // two. 12.34 becomes 12.3.
        string F(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        string P(Vector3 p) => F(p.X) + " " + F(height - p.Y);
        svg.Append($"<svg xmlns='http://www.w3.org/2000/svg' width='{F(width)}' height='{F(height)}' viewBox='0 0 {F(width)} {F(height)}'>");

        var path = new StringBuilder("M").Append(P(points[0]));
        // Each C command takes two handles and an end point, and starts where the last one ended.
        // Seven points give i = 1 and 4; an incomplete last group is dropped.
        for (int i = 1; i + 2 < points.Count; i += 3)
            path.Append(" C").Append(P(points[i])).Append(' ').Append(P(points[i + 1])).Append(' ').Append(P(points[i + 2]));
        string d = path.ToString();
        string edge = winter ? "#B9CBE0" : "#C9A262";
        string sand = winter ? "#F7FBFF" : "#F3DCA0";
        // Later strokes cover earlier ones, so the order matters. With a pathWidth of 100 the edge
        // is 125 wide and shows 12.5 on either side of the sand.
        svg.Append($"<path d='{d}' fill='none' stroke='#000' stroke-opacity='0.12' stroke-width='{F(pathWidth * 1.3f)}' stroke-linecap='round' transform='translate(0 14)'/>");
        svg.Append($"<path d='{d}' fill='none' stroke='{edge}' stroke-width='{F(pathWidth * 1.25f)}' stroke-linecap='round'/>");
        svg.Append($"<path d='{d}' fill='none' stroke='{sand}' stroke-width='{F(pathWidth)}' stroke-linecap='round'/>");
        svg.Append($"<path d='{d}' fill='none' stroke='#FFFFFF' stroke-opacity='0.8' stroke-width='{F(pathWidth * 0.1f)}' stroke-dasharray='{F(pathWidth * 0.5f)} {F(pathWidth * 0.45f)}' stroke-linecap='round'/>");

        // Scenery away from the path, the same every time.
        var samples = new List<Vector2>();
        int segments = (points.Count - 1) / 3;
        for (int k = 0; k < segments; k++)
            for (int s = 0; s <= 24; s++)
            {
                // Both ends are sampled, 25 points per segment, so that joints are covered too.
                var p = BezierSpline.Evaluate(points[3 * k], points[3 * k + 1], points[3 * k + 2], points[3 * k + 3], s / 24f);
                samples.Add(new Vector2(p.X, p.Y));
            }
        // The fixed seed repeats the layout for equal input. Adding, removing or reordering draws
        // below shifts all later scenery.
        var random = new Random(7);
        var placed = new List<(float X, float Y, int Kind, float Size)>();
        // The cap on tries ends the loop when little room is left: a width of 1400 allows 100
        // tries for at most 20 items.
        for (int tries = 0; tries < (int)(width / 14) && placed.Count < width / 70; tries++)
        {
            float x = 40 + random.NextSingle() * (width - 80);
            float y = 40 + random.NextSingle() * (height - 120);
            float size = 0.7f + random.NextSingle() * 0.6f;
            // Measured from the curve's centre line, and larger items keep farther off: pathWidth
            // 100 and size 1 give 250.
            float clear = pathWidth * 1.9f + 60 * size;
            if (samples.Any(p => Vector2.DistanceSquared(p, new Vector2(x, y)) < clear * clear)) continue;
            // Rejected only when close on both axes, so items may share a column or a row.
            if (placed.Any(o => Math.Abs(o.X - x) < 90 && Math.Abs(o.Y - y) < 90)) continue;
            placed.Add((x, y, random.Next(4), size));
        }
        // Far things first: higher on the picture is farther away.
        foreach (var (x, y, kind, size) in placed.OrderByDescending(o => o.Y))
        {
            // The translated origin is the item's foot; the shapes rise from it with negative y.
            float sy = height - y;
            svg.Append($"<g transform='translate({F(x)} {F(sy)}) scale({F(size)})'>");
            svg.Append("<ellipse cx='0' cy='4' rx='46' ry='12' fill='#000' fill-opacity='0.12'/>");
            switch (kind)
            {
                case 0: // pine
                    svg.Append("<rect x='-8' y='-30' width='16' height='34' fill='#7A4E2D'/>");
                    svg.Append(winter ? "<path d='M0 -150 L44 -30 L-44 -30 Z' fill='#3F7D64'/><path d='M0 -150 L22 -92 L-22 -92 Z' fill='#FFFFFF'/><path d='M-44 -30 L44 -30 L30 -48 L-30 -48 Z' fill='#FFFFFF' opacity='0.9'/>"
                        : "<path d='M0 -150 L44 -30 L-44 -30 Z' fill='#2F8A4E'/><path d='M0 -150 L44 -30 L0 -30 Z' fill='#267340'/>");
                    break;
                case 1: // round tree
                    svg.Append("<rect x='-8' y='-40' width='16' height='44' fill='#7A4E2D'/>");
                    svg.Append(winter ? "<circle cx='0' cy='-80' r='46' fill='#CFE0EE'/><path d='M-46 -84 A46 46 0 0 1 46 -84 Z' fill='#FFFFFF'/>"
                        : "<circle cx='0' cy='-80' r='46' fill='#4FAA4A'/><circle cx='-14' cy='-94' r='18' fill='#7CC96A'/>");
                    break;
                case 2: // bush
                    svg.Append(winter ? "<ellipse cx='0' cy='-18' rx='42' ry='26' fill='#E2ECF6'/><ellipse cx='-10' cy='-28' rx='20' ry='12' fill='#FFFFFF'/>"
                        : "<ellipse cx='0' cy='-18' rx='42' ry='26' fill='#5DB24F'/><circle cx='-14' cy='-26' r='5' fill='#FF7FA8'/><circle cx='12' cy='-18' r='5' fill='#FFD54F'/>");
                    break;
                // Kind 3, the highest that Next(4) returns.
                default: // flowers or a snowman
                    svg.Append(winter ? "<circle cx='0' cy='-20' r='22' fill='#FFFFFF' stroke='#C9D8E8' stroke-width='3'/><circle cx='0' cy='-54' r='15' fill='#FFFFFF' stroke='#C9D8E8' stroke-width='3'/><path d='M0 -54 l12 3 l-12 3 z' fill='#F08A24'/><rect x='-14' y='-44' width='28' height='6' fill='#D83A3A'/>"
                        : "<path d='M-20 0 L-20 -30 M0 0 L0 -40 M20 0 L20 -28' stroke='#3E8E3A' stroke-width='5'/><circle cx='-20' cy='-34' r='9' fill='#FF6F91'/><circle cx='0' cy='-44' r='10' fill='#FFD23F'/><circle cx='20' cy='-32' r='9' fill='#9B6BFF'/>");
                    break;
            }
            svg.Append("</g>");
        }
        svg.Append("</svg>");
        return svg.ToString();
    }
}
