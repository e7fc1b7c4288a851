using System.Diagnostics;
using Zindle.Games;
using Zindle.Platform.Art;
using Zindle.Records;
using Zindle.Screens.Shell;

namespace Zindle.Tests.Games;

/// <summary>How fast a game opens from the calendar, once its art is prepared.</summary>
internal static class GameOpening
{
    /// <summary>Draws the game's art the way the calendar does before a question is tapped; the number of pictures then drawn.</summary>
    public static int PrepareArt(GameSceneHarness h, string scene)
    {
        var art = h.Host.Services.Get<ArtLibrary>();
        var steps = new Stack<System.Collections.IEnumerator>([GameArt.Prepare(art, scene)]);
        while (steps.Count > 0)
        {
            if (!steps.Peek().MoveNext()) steps.Pop();
            else if (steps.Peek().Current is System.Collections.IEnumerator nested) steps.Push(nested);
        }
        return art.CachedCount;
    }

    /// <summary>
    /// Opens the question's game twice as a tap does, in milliseconds from the tap to the end of the
    /// game's first frame, and checks that it drew nothing beyond the <paramref name="prepared"/> pictures.
    /// </summary>
    public static List<double> Time(GameSceneHarness h, Round round, Question question, string scene, int prepared)
    {
        var art = h.Host.Services.Get<ArtLibrary>();
        var loads = new List<double>();
        for (int run = 0; run < 2; run++)
        {
            h.Questions.currentRound = round;
            h.Questions.currentQuestion = question;
            var watch = Stopwatch.StartNew();
            h.Navigator.LoadSceneForQuestion(question);
            h.Host.RunFrame();
            h.Host.RunFrame();
            loads.Add(watch.Elapsed.TotalMilliseconds);
            Assert.Equal(scene, h.Host.Active.Name);
            Assert.Equal(prepared, art.CachedCount);
            h.Navigator.LoadScene(SceneNames.QuestionsForPhone);
            h.Host.RunFrame();
        }
        return loads;
    }
}
