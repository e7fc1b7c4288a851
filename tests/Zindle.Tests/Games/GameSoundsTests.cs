/*
 * Checks that a clip prepared ahead is made once and reused by the audio system, while an
 * unprepared clip is made from its own recipe.
 */
using Zindle.Games;
using Zindle.Platform.Audio;

namespace Zindle.Tests.Games;

/// <summary>A game's clips made ahead, on the screen before it, are the ones its scene plays.</summary>
public sealed class GameSoundsTests
{
    [Fact]
    public async Task Clips_prepared_ahead_are_taken_as_made_and_others_are_made_from_their_recipe()
    {
        // PrepareClips is static, so fresh names keep this test apart from clips prepared
        // elsewhere in the process.
        string early = "test-early-" + Guid.NewGuid(), late = "test-late-" + Guid.NewGuid();
        int made = 0;
        var ready = new TaskCompletionSource();
        GameSounds.PrepareClips([(early, () => { Interlocked.Increment(ref made); ready.SetResult(); return [0.5f, -0.5f]; })]);
        await ready.Task;

        using var audio = new AudioSystem(new SilentAudioBackend(() => 0));
        // The early recipe throws if it is run, so reading its samples below proves the prepared
        // ones were taken.
        GameSounds.AddClips(audio, [(early, () => throw new InvalidOperationException("made twice")), (late, () => [0.25f])]);
        GameSounds.PrepareClips([(early, () => throw new InvalidOperationException("prepared twice"))]);

        Assert.Equal([0.5f, -0.5f], audio.Get(early).Samples);
        Assert.Equal([0.25f], audio.Get(late).Samples);
        Assert.Equal(1, made);
    }
}
