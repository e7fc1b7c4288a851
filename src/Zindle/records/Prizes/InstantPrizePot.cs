namespace Zindle.Records;

/// <summary>The instant prizes still to be won.</summary>
public class InstantPrizePot
{
    public List<InstantPrize>? instantPrizes;

    public int remaining => instantPrizes?.Sum(p => p?.available ?? 0) ?? 0;
}
