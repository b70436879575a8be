namespace Ovenly.Server.Scan;

/// <summary>
/// Guesses where the camera preview sits in a window capture: the screen around it is mostly one flat
/// colour, the preview is a large block of other content. The guess only adds starting windows to the
/// search; the search itself decides.
/// </summary>
public static class PreviewFinder
{
    private const double Tolerance = 10;   // grey levels from the background that still count as background
    private const double Covered = 0.6;    // share of a row or column that must differ from the background

    /// <summary>The block of rows and columns that differ from the background, or null when there is none big enough.</summary>
    public static ScanWindow? Find(GrayImage image)
    {
        var w = image.Width;
        var h = image.Height;
        var background = Background(image);
        var rowFill = new double[h];
        for (var y = 0; y < h; y++)
        {
            var n = 0;
            for (var x = 0; x < w; x++)
                if (Math.Abs(image.Mean(x, y, x + 1, y + 1) - background) > Tolerance)
                    n++;
            rowFill[y] = (double)n / w;
        }

        // The longest run of well-filled rows (short gaps allowed, pictures have flat parts too).
        int bestStart = -1, bestEnd = -1, start = -1, gap = 0;
        for (var y = 0; y <= h; y++)
        {
            var filled = y < h && rowFill[y] >= Covered;
            if (filled)
            {
                if (start < 0)
                    start = y;
                gap = 0;
            }
            else if (start >= 0 && (++gap > 3 || y == h))
            {
                var end = y - gap + 1;
                if (end - start > bestEnd - bestStart)
                    (bestStart, bestEnd) = (start, end);
                start = -1;
                gap = 0;
            }
        }
        if (bestStart < 0 || bestEnd - bestStart < 0.3 * Math.Min(w, h))
            return null;

        int left = -1, right = -1;
        for (var x = 0; x < w; x++)
        {
            var n = 0;
            for (var y = bestStart; y < bestEnd; y++)
                if (Math.Abs(image.Mean(x, y, x + 1, y + 1) - background) > Tolerance)
                    n++;
            if ((double)n / (bestEnd - bestStart) >= Covered)
            {
                if (left < 0)
                    left = x;
                right = x + 1;
            }
        }
        if (left < 0 || right - left < 0.3 * Math.Min(w, h))
            return null;
        return new ScanWindow(left, bestStart, right, bestEnd, 0);
    }

    /// <summary>The most common grey level of the picture (the screen's background).</summary>
    private static double Background(GrayImage image)
    {
        var histogram = new int[256];
        for (var y = 0; y < image.Height; y += 2)
            for (var x = 0; x < image.Width; x += 2)
                histogram[Math.Clamp((int)image.Mean(x, y, x + 1, y + 1), 0, 255)]++;
        var best = 0;
        for (var i = 1; i < 256; i++)
            if (histogram[i] > histogram[best])
                best = i;
        return best + 0.5;
    }
}
