using Zindle.Games;
using Zindle.Records;
using Zindle.Screens.Shell;
using Zindle.Tests.Support;

namespace Zindle.Tests.Games;

/// <summary>Every question type plays in a game scene of this build, with its art ready to prepare.</summary>
public sealed class GameScenesTests
{
    /// <summary>
    /// The games still being built. Take a game off the list in the change that adds its scene:
    /// this test fails for a listed game that has a scene, and for an unlisted one that has none.
    /// </summary>
    private static readonly ZindleQuestionType[] StillToCome =
        [ZindleQuestionType.PennyPusher, ZindleQuestionType.TheClaw];

    public static TheoryData<ZindleQuestionType> Types => new(Enum.GetValues<ZindleQuestionType>());

    [Theory]
    [MemberData(nameof(Types))]
    public void A_question_type_has_its_own_game_scene_and_art_unless_its_game_is_still_to_come(ZindleQuestionType type)
    {
        string scene = SceneLoader.SceneForQuestionType(type);
        bool built = AppScenes.Names.Contains(scene);
        if (StillToCome.Contains(type))
        {
            Assert.False(built, $"{type} has its scene \"{scene}\" now: take it off {nameof(StillToCome)}.");
            return;
        }
        Assert.True(built, $"{type} plays in \"{scene}\", which no scene builder makes.");
        Assert.True(GameArt.Has(scene), $"\"{scene}\" has no [GameArt] preparation, so the calendar cannot draw its art ahead.");
        Assert.Single(Enum.GetValues<ZindleQuestionType>(), t => SceneLoader.SceneForQuestionType(t) == scene);
    }
}
