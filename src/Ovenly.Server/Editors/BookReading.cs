using Ovenly.Server.Seed;

namespace Ovenly.Server.Editors;

/// <summary>A book folder as read: the book in the seed's form, where each part was written, and the problems found.</summary>
public sealed class BookReading(string folder)
{
    private readonly List<BookProblem> _problems = [];

    /// <summary>The folder read.</summary>
    public string Folder { get; } = folder;

    /// <summary>The book (recipes' chapters still unresolved: see <see cref="Places"/>).</summary>
    internal CookbookFile File { get; } = new();

    /// <summary>Where each recipe of <see cref="File"/> was written, in the same order.</summary>
    internal List<RecipePlace> Places { get; } = [];

    /// <summary>The line of each chapter row of book.yaml, in order.</summary>
    internal List<int> ChapterLines { get; } = [];

    /// <summary>The line of each item row of book.yaml, in order.</summary>
    internal List<int> ItemLines { get; } = [];

    /// <summary>Every problem found so far, in the order found.</summary>
    public IReadOnlyList<BookProblem> Problems => _problems;

    internal bool Problem(string file, int line, string message)
    {
        _problems.Add(new BookProblem(file, line, message));
        return false;
    }
}
