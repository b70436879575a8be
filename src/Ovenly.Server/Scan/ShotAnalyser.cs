namespace Ovenly.Server.Scan;

/// <summary>
/// Finds the book picture in an uploaded photo. The photo is a capture of the whole app window with the
/// camera preview somewhere in it, and the preview shows the printed picture possibly turned, cropped,
/// tilted or seen at a slant. The analyser tries windows of several sizes, positions, shapes and all four
/// quarter turns, keeps the few that match some thumbnail best, and then moves each edge of those
/// windows on its own until the match stops improving (which undoes crops and slants).
/// </summary>
public static class ShotAnalyser
{
    /// <summary>Longer side the photo is reduced to before searching (the hashes look at 32 × 32 cells at most).</summary>
    public const int WorkingSide = 480;

    /// <summary>
    /// How many refined regions the comparisons choose from. One: every thumbnail is then measured on the
    /// region that matched the book best, so a part of the picture that happens to resemble another recipe
    /// cannot give that recipe a low distance too (measured on 1,000 pictures: 2.0 % wrong with three, 1.0 % with one).
    /// Equal scores go to the larger region, since the picture fills most of the preview.
    /// </summary>
    public const int KeptViews = 1;

    private const int Seeds = 16;
    // Smallest preview side searched, as a share of the photo's shorter side. The preview shows the picture
    // nearly whole, so the picture spans most of it; smaller windows would only find parts of the picture
    // that happen to look like another recipe (measured: with 0.42 a 1,000-picture book gave 6 % wrong).
    private const double SmallestShare = 0.55;
    private const double SizeStep = 0.94;
    private const double PositionStep = 0.06;

    /// <summary>Analyses a photo against <paramref name="index"/>; <paramref name="preferredTurn"/> wins ties.</summary>
    public static ShotAnalysis Analyse(GrayImage shot, BookIndex index, int preferredTurn = 0)
    {
        if (index.Entries.Count == 0)
            return new ShotAnalysis([], index.Version);

        var candidates = CoarseWindows(shot, index.Aspects, preferredTurn);
        var scored = new (int Score, int Order)[candidates.Count];
        Parallel.For(0, candidates.Count, i =>
        {
            var hashes = ImageHasher.ComputeQuick(shot, candidates[i]);
            scored[i] = (index.BestQuick(hashes), i);
        });
        Array.Sort(scored);

        var seeds = new List<ScanWindow>();
        foreach (var (_, order) in scored)
        {
            var w = candidates[order];
            if (seeds.Any(s => s.Turn == w.Turn && Overlap(s, w) > 0.5))
                continue;
            seeds.Add(w);
            if (seeds.Count == Seeds)
                break;
        }
        // The guessed preview starts its own searches, beside (not instead of) the best coarse windows.
        if (PreviewFinder.Find(shot) is { } preview)
            for (var t = 0; t < 4; t++)
                seeds.Add(preview with { Turn = (preferredTurn + t) & 3 });

        var refined = new ShotView[seeds.Count];
        Parallel.For(0, seeds.Count, i => refined[i] = Refine(shot, index, seeds[i]));
        var views = refined
            .Select((v, i) => (View: v, Order: i))
            .OrderBy(x => x.View.Score).ThenByDescending(x => Math.Round(x.View.Window.Width * x.View.Window.Height)).ThenBy(x => x.View.Window.Turn == preferredTurn ? 0 : 1).ThenBy(x => x.Order)
            .Select(x => x.View)
            .Take(KeptViews)
            .ToList();
        return new ShotAnalysis(views, index.Version);
    }

    /// <summary>The coarse grid of windows: sizes, shapes, positions and turns, hinted turn first.</summary>
    internal static List<ScanWindow> CoarseWindows(GrayImage shot, double[] aspects, int preferredTurn)
    {
        var list = new List<ScanWindow>();
        var shorter = Math.Min(shot.Width, shot.Height);
        var turns = Enumerable.Range(0, 4).Select(t => (preferredTurn + t) & 3).ToArray();
        for (var share = 1.0; share >= SmallestShare - 1e-9; share *= SizeStep)
        {
            var side = shorter * share;
            foreach (var aspect in aspects)
            {
                foreach (var turn in turns)
                {
                    // The view's shape is the picture's; a quarter turn swaps the window's sides.
                    var viewAspect = (turn & 1) == 0 ? aspect : 1 / aspect;
                    var w = side * Math.Sqrt(viewAspect);
                    var h = side / Math.Sqrt(viewAspect);
                    if (w > shot.Width + 0.5 || h > shot.Height + 0.5)
                        continue;
                    w = Math.Min(w, shot.Width);
                    h = Math.Min(h, shot.Height);
                    var step = Math.Max(1.0, PositionStep * Math.Min(w, h));
                    for (var y = 0.0; y + h <= shot.Height + 0.5; y += step)
                        for (var x = 0.0; x + w <= shot.Width + 0.5; x += step)
                            list.Add(new ScanWindow(x, y, Math.Min(x + w, shot.Width), Math.Min(y + h, shot.Height), turn));
                }
            }
        }
        return list;
    }

    /// <summary>Moves each edge of the window by shrinking steps while the best total distance improves.</summary>
    internal static ShotView Refine(GrayImage shot, BookIndex index, ScanWindow start)
    {
        var window = start;
        var hashes = ImageHasher.Compute(shot, window);
        var score = index.Best(hashes).Score;
        foreach (var share in (ReadOnlySpan<double>)[0.04, 0.02, 0.01])
        {
            var step = share * Math.Min(start.Width, start.Height);
            for (var round = 0; round < 6; round++)
            {
                var improved = false;
                for (var edge = 0; edge < 8; edge++)
                {
                    var delta = (edge & 1) == 0 ? step : -step;
                    var trial = edge switch
                    {
                        0 or 1 => window with { X0 = window.X0 + delta },
                        2 or 3 => window with { Y0 = window.Y0 + delta },
                        4 or 5 => window with { X1 = window.X1 + delta },
                        _ => window with { Y1 = window.Y1 + delta },
                    };
                    if (!Valid(shot, trial, start) || Math.Min(trial.Width, trial.Height) < 0.9 * SmallestShare * Math.Min(shot.Width, shot.Height))
                        continue;
                    var trialHashes = ImageHasher.Compute(shot, trial);
                    var trialScore = index.Best(trialHashes).Score;
                    if (trialScore < score)
                    {
                        (window, hashes, score, improved) = (trial, trialHashes, trialScore, true);
                    }
                }
                if (!improved)
                    break;
            }
        }
        return new ShotView(window, hashes, score);
    }

    private static bool Valid(GrayImage shot, ScanWindow w, ScanWindow start) =>
        w.X0 >= -0.5 && w.Y0 >= -0.5 && w.X1 <= shot.Width + 0.5 && w.Y1 <= shot.Height + 0.5
        && w.Width >= 0.6 * start.Width && w.Height >= 0.6 * start.Height
        && w.Width <= 1.4 * start.Width && w.Height <= 1.4 * start.Height;

    private static double Overlap(ScanWindow a, ScanWindow b)
    {
        var ix = Math.Max(0, Math.Min(a.X1, b.X1) - Math.Max(a.X0, b.X0));
        var iy = Math.Max(0, Math.Min(a.Y1, b.Y1) - Math.Max(a.Y0, b.Y0));
        var inter = ix * iy;
        var union = a.Width * a.Height + b.Width * b.Height - inter;
        return union <= 0 ? 0 : inter / union;
    }
}
