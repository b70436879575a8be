using System.Globalization;

namespace Ovenly.Browse;

/// <summary>Orders cells by name with the culture's comparison, in which letters rank before letter case ("apple pie" before "Banana bread").</summary>
public sealed class CellOrder : IComparer<string>
{
    /// <summary>The comparer of the current culture.</summary>
    public static CellOrder Current => new(CultureInfo.CurrentCulture);

    private readonly CompareInfo _compare;

    /// <summary>A comparer for <paramref name="culture"/>.</summary>
    public CellOrder(CultureInfo culture) => _compare = culture.CompareInfo;

    /// <inheritdoc/>
    public int Compare(string? x, string? y) => _compare.Compare(x, y, CompareOptions.None);
}
