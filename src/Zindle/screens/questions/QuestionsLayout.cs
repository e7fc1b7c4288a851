using System.Numerics;

namespace Zindle.Screens.Questions;

/// <summary>The authored sizes of one form of the calendar: the line, its markers and its panels.</summary>
public sealed record QuestionsLayout(string Name, float LineWidth, int Segments, float LowY, float HighY, float MarkerSize, float PathWidth, float TitleScale)
{
    /// <summary>Tablets: a long gentle wave with markers a finger wide.</summary>
    public static readonly QuestionsLayout Tablet = new("Tablet", 5600, 7, 250, 760, 150, 70, 1f);

    /// <summary>Phones: a longer line with larger markers, easier to hit on a small screen.</summary>
    public static readonly QuestionsLayout Phone = new("Phone", 7600, 8, 190, 640, 215, 96, 1.15f);

    /// <summary>
    /// The control points of the line: joints alternating low and high with level handles, so the
    /// line winds smoothly from one end of the content to the other.
    /// </summary>
    public Vector3[] SplinePoints()
    {
        float margin = MarkerSize * 1.6f;
        float dx = (LineWidth - 2 * margin) / Segments;
        var points = new Vector3[Segments * 3 + 1];
        for (int j = 0; j <= Segments; j++)
        {
            float x = margin + j * dx;
            float y = j % 2 == 0 ? LowY : HighY;
            points[3 * j] = new Vector3(x, y, 0);
            if (j > 0) points[3 * j - 1] = new Vector3(x - dx * 0.42f, y, 0);
            if (j < Segments) points[3 * j + 1] = new Vector3(x + dx * 0.42f, y, 0);
        }
        return points;
    }
}
