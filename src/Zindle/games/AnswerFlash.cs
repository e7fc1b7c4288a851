using System.Collections;
using Zindle.Platform.Graphics;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;

namespace Zindle.Games;

/// <summary>A marked answer's face blinking between its colour and a lighter one, ending on its colour.</summary>
public static class AnswerFlash
{
    public static IEnumerator Blink(Image face, Color colour, int count, float halfTime, float lighten)
    {
        var light = Color.Lerp(colour, Color.White, lighten);
        for (int i = 0; i < count; i++)
        {
            yield return new WaitForSeconds(halfTime);
            face.Color = light;
            yield return new WaitForSeconds(halfTime);
            face.Color = colour;
        }
    }
}
