namespace Ovenly.Server.Scan;

/// <summary>
/// Finds the book picture in an uploaded photo. The photo is a capture of the whole app window with the
/// camera preview in its upper part, and the preview shows the printed picture possibly cropped, tilted or
/// seen at a slant. The analyser tries windows of several sizes, positions and shapes inside the part of the
/// capture where the preview can be, looks each one up in the index's multi-index (only thumbnails near it
/// are read), keeps the few windows that match best, and then moves each edge of those windows on its own
/// until the match with the few recipes found stops improving (which undoes crops and slants).
/// The turn the app asked for ("rotate") is searched first; the other three only when that turn found no
/// sure match, and one of them wins only when it is clearly better.
/// </summary>
public static class ShotAnalyser
{
    /// <summary>Longer side the photo is reduced to before searching (the hashes look at 32 × 32 cells at most).</summary>
    public const int WorkingSide = 480;

    /// <summary>A match of the hinted turn at most this far (a + p + d) is kept without looking at the other turns.</summary>
    public const int SureInTurn = 12;

    /// <summary>How much better (a + p + d) another turn must match than the hinted one to be taken.</summary>
    public const int TurnMargin = 10;

    // Radius of the coarse look-up, in summed average and difference distance (two bits per piece).
    private const int CoarseRadius = 23;
    // Bits per piece looked up around a window's key: every thumbnail within 15 is found, most up to 23.
    private const int CoarseProbeBits = 1;
    private const int Seeds = 6;
    // A coarse window this much behind the best one is not refined: it never won after refining (measured).
    private const int SeedSpread = 14;
    private const int ShortlistRecipes = 48;
    // Two starting windows overlapping this much (intersection over union) are one: only the better is refined.
    private const double SameWindow = 0.8;

    // Smallest window side searched, as a share of the preview zone's shorter side: the user holds the
    // picture so that it fills most of the preview.
    private const double SmallestShare = 0.5;
    private const double SizeStep = 0.93;
    private const double PositionStep = 0.06;

    /// <summary>Analyses a photo against <paramref name="index"/>; <paramref name="hintedTurn"/> is the turn the app asked for.</summary>
    public static ShotAnalysis Analyse(GrayImage shot, BookIndex index, int hintedTurn = 0)
    {
        if (index.Entries.Count == 0)
            return new ShotAnalysis(null, ColourSignature.None, index);
        var zone = PreviewZone(shot);
        hintedTurn &= 3;

        var view = Search(shot, index, zone, hintedTurn);
        if (view is null || view.Value.View.Score > SureInTurn)
        {
            TurnResult? other = null;
            foreach (var turn in new[] { (hintedTurn + 1) & 3, (hintedTurn + 3) & 3, (hintedTurn + 2) & 3 })
                if (Search(shot, index, zone, turn) is { } found && (other is null || found.View.Score < other.Value.View.Score))
                    other = found;
            if (other is { } o && (view is null || o.View.Score + TurnMargin <= view.Value.View.Score))
                view = o;
        }
        return view is { } v
            ? new ShotAnalysis(v.View, ColourSignature.Of(shot, v.View.Window), index, v.Rivals)
            : new ShotAnalysis(null, ColourSignature.None, index);
    }

    /// <summary>
    /// The part of the capture the preview can be in: a phone-shaped capture (portrait, at least 1.6 times as
    /// tall as wide) shows the preview below the title and above the result text; any other picture is searched whole.
    /// </summary>
    public static ScanWindow PreviewZone(GrayImage shot)
    {
        if (shot.Height < 1.6 * shot.Width)
            return ScanWindow.Whole(shot);
        // The scan screen puts its preview under the title, about 8 % down, and a square as wide as the
        // window; the zone leaves room for other window sizes and a taller preview.
        return new ScanWindow(0, 0.04 * shot.Height, shot.Width, Math.Min(shot.Height, 0.68 * shot.Height), 0);
    }

    /// <summary>The best region in one turn, or null when no window came near any thumbnail.</summary>
    internal static TurnResult? Search(GrayImage shot, BookIndex index, ScanWindow zone, int turn)
    {
        var candidates = CoarseWindows(zone, index.Aspects, turn);
        var scored = new (int Score, int Order)[candidates.Count];
        // Per recipe: its nearest coarse distance and the window that came that near.
        var recipeBest = new (int Distance, int Window)[index.RecipeCount];
        Array.Fill(recipeBest, (int.MaxValue, -1));
        var gate = new Lock();
        Parallel.For(0, candidates.Count,
            () => new Dictionary<int, (int Distance, int Window)>(),
            (i, _, found) =>
            {
                var hashes = ImageHasher.ComputeQuick(shot, candidates[i]);
                var best = int.MaxValue;
                var seen = Scratch(index.Entries.Count);
                index.Multi.Search(hashes.A, hashes.D, CoarseRadius, seen, ++_stamp, probeBits: CoarseProbeBits, found: (entry, distance) =>
                {
                    if (distance < best)
                        best = distance;
                    var recipe = index.RecipeOf[entry];
                    if (!found.TryGetValue(recipe, out var r) || distance < r.Distance || (distance == r.Distance && i < r.Window))
                        found[recipe] = (distance, i);
                });
                scored[i] = (best, i);
                return found;
            },
            found =>
            {
                lock (gate)
                    foreach (var (recipe, near) in found)
                        if (near.Distance < recipeBest[recipe].Distance || (near.Distance == recipeBest[recipe].Distance && near.Window < recipeBest[recipe].Window))
                            recipeBest[recipe] = near;
            });
        Array.Sort(scored);
        if (scored.Length == 0 || scored[0].Score == int.MaxValue)
            return null;

        var shortRecipes = Enumerable.Range(0, recipeBest.Length)
            .Where(r => recipeBest[r].Distance != int.MaxValue)
            .OrderBy(r => recipeBest[r].Distance).ThenBy(r => r)
            .Take(ShortlistRecipes)
            .ToArray();
        var shortlist = shortRecipes.SelectMany(r => index.EntriesOf[r]).ToArray();

        // Starting windows: the best coarse windows, and the window where each shortlisted recipe came nearest.
        // In a large book the coarse key (average and difference hash) of some window of any view comes near
        // some thumbnail by chance, so the overall best coarse windows are often not where the picture is;
        // the window each likely recipe chose is, for its own recipe. All of them are measured again with
        // every hash and the colour layout, and the best few of that measure are refined.
        var starts = new List<int>();
        foreach (var (score, order) in scored)
        {
            if (score == int.MaxValue || score > scored[0].Score + SeedSpread || starts.Count == Seeds)
                break;
            starts.Add(order);
        }
        foreach (var r in shortRecipes)
            if (!starts.Contains(recipeBest[r].Window))
                starts.Add(recipeBest[r].Window);
        var measured = new (int Total, int Order, ScanWindow Window, int Entry)[starts.Count];
        Parallel.For(0, starts.Count, k =>
        {
            var view = Refine(shot, index, shortlist, zone, candidates[starts[k]], QuickSteps, 2);
            var (total, entry) = Total(index, shortlist, view.Hashes, ColourSignature.Of(shot, view.Window));
            measured[k] = (total, starts[k], view.Window, entry);
        });
        Array.Sort(measured, (x, y) => x.Total != y.Total ? x.Total.CompareTo(y.Total) : x.Order.CompareTo(y.Order));

        var seeds = new List<ScanWindow>();
        foreach (var (_, _, w, _) in measured)
        {
            if (seeds.Any(s => Overlap(s, w) > SameWindow))
                continue;
            seeds.Add(w);
            if (seeds.Count == Seeds)
                break;
        }
        // The guessed preview starts a search of its own, beside the best coarse windows.
        if (PreviewFinder.Find(shot) is { } preview && Clip(preview, zone) is { } clipped)
            seeds.Add(clipped with { Turn = turn });

        var refined = new (ShotView View, int Total, int Entry)[seeds.Count];
        Parallel.For(0, seeds.Count, i =>
        {
            var view = Refine(shot, index, shortlist, zone, seeds[i]);
            var (total, entry) = Total(index, shortlist, view.Hashes, ColourSignature.Of(shot, view.Window));
            refined[i] = (view, total, entry);
        });
        var chosen = refined
            .Select((v, i) => (v.View, v.Total, v.Entry, Order: i))
            .OrderBy(x => x.Total).ThenBy(x => x.View.Score).ThenByDescending(x => Math.Round(x.View.Window.Width * x.View.Window.Height)).ThenBy(x => x.Order)
            .First();

        // How near each recipe came in any region measured: a view of a picture that two recipes both explain
        // (in two places) is not sure of either, though the chosen region alone may favour one of them.
        var rivals = new Dictionary<int, int>();
        foreach (var (total, entry) in measured.Select(m => (m.Total, m.Entry)).Concat(refined.Select(r => (r.Total, r.Entry))))
        {
            if (entry < 0)
                continue;
            var recipe = index.RecipeOf[entry];
            if (!rivals.TryGetValue(recipe, out var known) || total < known)
                rivals[recipe] = total;
        }
        return new TurnResult(chosen.View, rivals.Select(kv => (kv.Key, kv.Value)).ToArray());
    }

    /// <summary>The region a turn's search chose, and the nearest distance each recipe reached in any region it measured.</summary>
    internal readonly record struct TurnResult(ShotView View, (int Recipe, int Total)[] Rivals);

    /// <summary>Smallest a + p + d plus colour cost from a region to the thumbnails at <paramref name="among"/>.</summary>
    private static (int Total, int Entry) Total(BookIndex index, int[] among, in ImageHashes hashes, ColourSignature colour)
    {
        var best = int.MaxValue;
        var at = -1;
        foreach (var i in among)
        {
            var grey = hashes.TotalDistanceTo(index.Entries[i].Hashes);
            if (grey >= best)
                continue;
            var total = grey + ScanRule.ColourPenalty(colour.DistanceTo(index.Colours[i]));
            if (total < best)
                (best, at) = (total, i);
        }
        return (best, at);
    }

    // Each thread's stamps of the entries a look-up has read, reused from one look-up to the next.
    [ThreadStatic] private static int[]? _seen;
    [ThreadStatic] private static int _stamp;

    private static int[] Scratch(int count)
    {
        if (_seen is null || _seen.Length < count || _stamp == int.MaxValue)
        {
            _seen = new int[count];
            _stamp = 0;
        }
        return _seen;
    }

    /// <summary>The coarse grid of windows inside <paramref name="zone"/>: sizes, shapes and positions, in one turn.</summary>
    internal static List<ScanWindow> CoarseWindows(ScanWindow zone, double[] aspects, int turn)
    {
        var list = new List<ScanWindow>();
        var shorter = Math.Min(zone.Width, zone.Height);
        for (var share = 1.0; share >= SmallestShare - 1e-9; share *= SizeStep)
        {
            var side = shorter * share;
            foreach (var aspect in aspects)
            {
                // The view's shape is the picture's; a quarter turn swaps the window's sides.
                var viewAspect = (turn & 1) == 0 ? aspect : 1 / aspect;
                var w = side * Math.Sqrt(viewAspect);
                var h = side / Math.Sqrt(viewAspect);
                if (w > zone.Width + 0.5 || h > zone.Height + 0.5)
                {
                    var fit = Math.Min(zone.Width / w, zone.Height / h);
                    if (fit < 0.85)
                        continue;
                    (w, h) = (w * fit, h * fit);
                }
                var step = Math.Max(1.0, PositionStep * Math.Min(w, h));
                for (var y = zone.Y0; y + h <= zone.Y1 + 0.5; y += step)
                    for (var x = zone.X0; x + w <= zone.X1 + 0.5; x += step)
                        list.Add(new ScanWindow(x, y, Math.Min(x + w, zone.X1), Math.Min(y + h, zone.Y1), turn));
            }
        }
        return list;
    }

    /// <summary>Moves each edge of the window by shrinking steps while the best total distance to the shortlist improves.</summary>
    internal static ShotView Refine(GrayImage shot, BookIndex index, int[] shortlist, ScanWindow zone, ScanWindow start) =>
        Refine(shot, index, shortlist, zone, start, FullSteps, 6);

    // Edge steps of the full refinement, as shares of the starting window's shorter side, and of the quick one
    // every starting window gets before the best few are refined in full.
    private static readonly double[] FullSteps = [0.04, 0.02, 0.01];
    private static readonly double[] QuickSteps = [0.04];

    private static ShotView Refine(GrayImage shot, BookIndex index, int[] shortlist, ScanWindow zone, ScanWindow start, double[] steps, int rounds)
    {
        var window = start;
        var hashes = ImageHasher.Compute(shot, window);
        var score = index.Best(hashes, shortlist).Score;
        var smallest = 0.9 * SmallestShare * Math.Min(zone.Width, zone.Height);
        foreach (var share in steps)
        {
            var step = share * Math.Min(start.Width, start.Height);
            for (var round = 0; round < rounds; round++)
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
                    if (!Valid(zone, trial, start) || Math.Min(trial.Width, trial.Height) < smallest)
                        continue;
                    var trialHashes = ImageHasher.Compute(shot, trial);
                    var trialScore = index.Best(trialHashes, shortlist).Score;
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

    private static bool Valid(ScanWindow zone, ScanWindow w, ScanWindow start) =>
        w.X0 >= zone.X0 - 0.5 && w.Y0 >= zone.Y0 - 0.5 && w.X1 <= zone.X1 + 0.5 && w.Y1 <= zone.Y1 + 0.5
        && w.Width >= 0.6 * start.Width && w.Height >= 0.6 * start.Height
        && w.Width <= 1.4 * start.Width && w.Height <= 1.4 * start.Height;

    private static ScanWindow? Clip(ScanWindow w, ScanWindow zone)
    {
        var clipped = new ScanWindow(Math.Max(w.X0, zone.X0), Math.Max(w.Y0, zone.Y0), Math.Min(w.X1, zone.X1), Math.Min(w.Y1, zone.Y1), w.Turn);
        return clipped.Width >= SmallestShare * Math.Min(zone.Width, zone.Height) && clipped.Height >= 0.4 * SmallestShare * Math.Min(zone.Width, zone.Height)
            ? clipped : null;
    }

    private static double Overlap(ScanWindow a, ScanWindow b)
    {
        var ix = Math.Max(0, Math.Min(a.X1, b.X1) - Math.Max(a.X0, b.X0));
        var iy = Math.Max(0, Math.Min(a.Y1, b.Y1) - Math.Max(a.Y0, b.Y0));
        var inter = ix * iy;
        var union = a.Width * a.Height + b.Width * b.Height - inter;
        return union <= 0 ? 0 : inter / union;
    }
}
