using Ovenly.Store;

namespace Ovenly.Tests.Store;

/// <summary>A favourites or meal-planner panel that keeps its cells as names, sorted as the real panel sorts them.</summary>
internal sealed class RecordingCellList : IRecipeCellList
{
    public List<string> Calls { get; } = [];

    public List<string> Cells { get; private set; } = [];

    public void setupCell(int id, string category, string image, int order, int hidden, string serverpath, int recorder)
    {
        Calls.Add($"setupCell:{id}|{category}|{image}|{order}|{hidden}|{serverpath}|{recorder}");
        Cells.Add(category);
    }

    public void sortCells()
    {
        Calls.Add("sortCells");
        Cells = [.. Cells.OrderBy(c => c, StringComparer.CurrentCulture)];
    }
}
