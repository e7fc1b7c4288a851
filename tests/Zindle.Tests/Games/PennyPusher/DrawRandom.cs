namespace Zindle.Tests.Games.PennyPusher;

/// <summary>
/// A generator whose draws a test may decide: a range draw answered by <see cref="Range"/> (given the
/// limits, upper one left out) and a 0..1 draw by <see cref="Single"/>; whatever they leave open comes
/// from a seeded generator.
/// </summary>
internal sealed class DrawRandom(int seed = 1) : Random(seed)
{
    public Func<int, int, int?>? Range { get; set; }
    public Func<float?>? Single { get; set; }

    public override int Next(int minValue, int maxValue) => Range?.Invoke(minValue, maxValue) ?? base.Next(minValue, maxValue);

    public override float NextSingle() => Single?.Invoke() ?? base.NextSingle();
}
