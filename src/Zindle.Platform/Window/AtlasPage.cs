namespace Zindle.Platform.Window;

/// <summary>
/// Places small images on one square page in shelves (rows of similar height). Space is not reused
/// piece by piece: once every image on the page is gone, the whole page is free again, which suits
/// cached texts that are evicted oldest first.
/// </summary>
internal sealed class AtlasPage(int size)
{
    private readonly List<(int Y, int Height, int X)> shelves = [];
    private int nextShelfY;

    public int Size { get; } = size;

    /// <summary>Images placed and not yet freed.</summary>
    public int Live { get; private set; }

    /// <summary>A place for a w × h image, or null when the page has no room.</summary>
    public (int X, int Y)? Allocate(int w, int h)
    {
        if (w > Size || h > Size) return null;
        for (int i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            // A shelf takes images up to its height, but not much smaller ones, which would waste it.
            if (h <= s.Height && h * 4 >= s.Height * 3 && s.X + w <= Size)
            {
                shelves[i] = s with { X = s.X + w };
                Live++;
                return (s.X, s.Y);
            }
        }
        if (nextShelfY + h > Size) return null;
        shelves.Add((nextShelfY, h, w));
        nextShelfY += h;
        Live++;
        return (0, nextShelfY - h);
    }

    public void Free()
    {
        if (Live == 0) return;
        if (--Live > 0) return;
        shelves.Clear();
        nextShelfY = 0;
    }
}
