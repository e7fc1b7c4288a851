using Zindle.Games.Shootout;
using Zindle.Platform.Audio;

namespace Zindle.Tests.Games.Shootout;

/// <summary>The stadium's sounds are made whole: audible, never clipping, and the loops join without a click.</summary>
public sealed class ShootoutSoundsTests
{
    public static TheoryData<string> Clips => new(ShootoutSounds.Clips.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_clip_is_audible_short_and_within_full_scale(string name)
    {
        var samples = ShootoutSounds.Clips.Single(c => c.Name == name).Make();
        Assert.InRange(samples.Length, SoundSynth.Samples(0.1f), SoundSynth.Samples(4f));
        Assert.All(samples, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        Assert.True(samples.Max(MathF.Abs) > 0.3f, $"{name} is too quiet to hear");
    }

    [Fact]
    public void The_crowd_and_the_terrace_beat_loop_without_a_jump_at_the_seam()
    {
        foreach (var loop in new[] { ShootoutSounds.CrowdLoop(), ShootoutSounds.MusicLoop() })
        {
            Assert.All(loop, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
            // Across the seam the wave moves no more than it does anywhere else.
            float seam = MathF.Abs(loop[0] - loop[^1]);
            float typical = Enumerable.Range(1, loop.Length - 1).Select(i => MathF.Abs(loop[i] - loop[i - 1])).OrderBy(d => d).ElementAt((int)(loop.Length * 0.999));
            Assert.True(seam <= typical, $"a step of {seam} at the seam");
        }
    }
}
