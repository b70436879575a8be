/*
 * Turns a book folder into a BookReading: book.yaml first, then the recipe files one by one. Load
 * parses a file's YAML and records the file name and line offset that LineOf and Problem rely on,
 * so a file's nodes must be examined before the next Load. A mistake is noted as a problem and
 * reading goes on with an empty text, a zero or a skipped entry, so that one run can report many
 * mistakes. A recipe's Markdown body is read line by line, apart from its front matter.
 */
using System.Globalization;
using System.Text.Json;
using Ovenly.Server.Seed;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Ovenly.Server.Editors;

/// <summary>Reads one book folder file by file, keeping the line of everything read for the problems found later.</summary>
internal sealed class BookFolderReader(string folder)
{
    private readonly BookReading _reading = new(folder);
    private string _file = BookFolder.BookFile;
    /// <summary>
    /// Lines of the file above the text given to the YAML parser: 0 for book.yaml, 1 for a recipe,
    /// whose opening '---' is cut off before parsing.
    /// </summary>
    private int _offset;

    /// <summary>
    /// The folder must exist: a missing book.yaml is noted as a problem, but listing the recipes of
    /// a missing folder throws.
    /// </summary>
    public BookReading Read()
    {
        var bookPath = Path.Combine(folder, BookFolder.BookFile);
        if (!File.Exists(bookPath))
            _reading.Problem(BookFolder.BookFile, 0, "the book's tables are missing (no book.yaml in the folder)");
        else if (Load(BookFolder.BookFile, File.ReadAllText(bookPath), 0) is { } root)
            ReadTables(root);
        // Ordinal order keeps recipes and problems in the same sequence on every machine, whatever
        // order the file system lists them in.
        foreach (var path in Directory.EnumerateFiles(folder, "*.md").OrderBy(p => p, StringComparer.Ordinal))
            ReadRecipe(path);
        return _reading;
    }

    /// <summary>
    /// A malformed unit is left out, while a malformed table row is still added with zeros and
    /// empty texts for the fields that failed.
    /// </summary>
    private void ReadTables(YamlMappingNode root)
    {
        var file = _reading.File;
        file.Title = Text(root, "title", required: true);
        foreach (var node in Sequence(root, "units"))
        {
            if (node is YamlSequenceNode { Children.Count: 2 } pair && pair[0] is YamlScalarNode { Value: { Length: > 0 } a }
                && pair[1] is YamlScalarNode { Value: { Length: > 0 } b })
                file.Units.Add([a, b]);
            else
                Problem(node, "a unit is written [unit, unit for several]");
        }
        foreach (var node in Sequence(root, "shopCategories"))
            file.ShopCategories.Add(Row(node, ("id", true), ("name", false)));
        foreach (var node in Sequence(root, "chapters"))
        {
            file.Chapters.Add(Row(node, ("id", true), ("name", false), ("order", true), ("look", false)));
            // Added for bad rows too, so that the line at index n belongs to the chapter at index
            // n; the items below follow the same rule.
            _reading.ChapterLines.Add(LineOf(node));
        }
        foreach (var node in Sequence(root, "cookingTimes"))
            file.CookingTimes.Add(Row(node, ("id", true), ("title", false), ("maxMinutes", true)));
        foreach (var node in Sequence(root, "items"))
        {
            file.Items.Add(Row(node, ("id", true), ("name", false), ("plural", false), ("shop", true)));
            _reading.ItemLines.Add(LineOf(node));
        }
    }

    private void ReadRecipe(string path)
    {
        var name = Path.GetFileName(path);
        var lines = File.ReadAllLines(path);
        if (lines.Length == 0 || lines[0].Trim() != "---")
        {
            _reading.Problem(name, 1, "a recipe file starts with its front matter between two '---' lines");
            return;
        }
        // The first '---' after the opening line closes the front matter; a later one belongs to
        // the body. A file holding just the opening line gives -1 here.
        var end = Array.FindIndex(lines, 1, l => l.Trim() == "---");
        if (end < 0)
        {
            _reading.Problem(name, 1, "the front matter has no closing '---' line");
            return;
        }
        // Load has already noted why it failed, so the recipe is dropped without a second problem.
        if (Load(name, string.Join('\n', lines[1..end]), 1) is not { } front)
            return;

        var recipe = new SeedRecipe
        {
            Id = Number(front, "id", required: true),
            Name = Text(front, "name", required: true),
            Prep = Number(front, "prep", required: false),
            Cook = Number(front, "cook", required: false),
            Total = Number(front, "total", required: false),
            Serves = Text(front, "serves", required: false),
            Video = Text(front, "video", required: false),
            Look = Text(front, "look", required: false),
        };
        // The chapter is kept here as the name the editor wrote, with its line, because its id is
        // not looked up while reading. Where a field is missing, its line falls back to the start
        // of the front matter.
        var place = new RecipePlace(name)
        {
            NameLine = LineOf(Value(front, "name") ?? front),
            Chapter = Text(front, "chapter", required: true),
            ChapterLine = LineOf(Value(front, "chapter") ?? front),
        };
        if (Value(front, "hidden") is { } hiddenNode)
        {
            // TryParse ignores case, so 'True' is accepted, while 'yes' or '1' is reported.
            if (hiddenNode is YamlScalarNode { Value: { } h } && bool.TryParse(h, out var hidden))
                recipe.Hidden = hidden;
            else
                Problem(hiddenNode, "'hidden' is true or false");
        }
        foreach (var link in Sequence(front, "links"))
        {
            if (link is YamlScalarNode { Value: { Length: > 0 } linked })
            {
                recipe.Links.Add(linked);
                // Links and LinkLines grow together, so a link and its line share an index; a
                // rejected entry enters neither.
                place.LinkLines.Add(LineOf(link));
            }
            else
                Problem(link, "a linked recipe is named by its name");
        }

        string? section = null;
        var paragraph = new List<string>();
        // Joins the collected lines with spaces into one paragraph of the method. The lines 'Chop
        // the onion.' and 'Fry it.' followed by a blank line become 'Chop the onion. Fry it.'; a
        // second blank line finds nothing collected and adds nothing.
        void EndParagraph()
        {
            if (paragraph.Count > 0)
                recipe.Method.Add(string.Join(' ', paragraph));
            paragraph.Clear();
        }
        // The index counts from zero and problems count lines from one, hence i + 1 below.
        for (var i = end + 1; i < lines.Length; i++)
        {
            var text = lines[i].Trim();
            if (text.StartsWith("## ", StringComparison.Ordinal))
            {
                EndParagraph();
                section = text[3..].Trim().ToLowerInvariant();
                if (section is not ("ingredients" or "method"))
                    _reading.Problem(name, i + 1, $"unknown section '{text[3..].Trim()}' (a recipe has '## Ingredients' and '## Method')");
                continue;
            }
            if (section == "ingredients")
            {
                if (text.Length == 0)
                    continue;
                // Ingredient headings lose one '#': '### Sauce' in the file is held as '## Sauce'
                // in the recipe, and BookFolder.Write turns headings back into '###'.
                if (text.StartsWith("### ", StringComparison.Ordinal))
                    recipe.Lines.Add("## " + text[4..].Trim());
                else if (text.StartsWith("- ", StringComparison.Ordinal))
                    recipe.Lines.Add(text[2..].Trim());
                else
                {
                    _reading.Problem(name, i + 1, "an ingredient line starts with '- ', a heading over lines with '### '");
                    continue;
                }
                // Reached for headings as well as ingredients, so that this list stays in step
                // with recipe.Lines; blank and rejected lines have already skipped both.
                place.IngredientLines.Add(i + 1);
            }
            else if (section == "method")
            {
                if (text.Length == 0) EndParagraph();
                else paragraph.Add(text);
            }
            else if (text.Length > 0)
                _reading.Problem(name, i + 1, "text before the '## Ingredients' section");
        }
        // Stores the last paragraph when the file ends without a blank line after it.
        EndParagraph();

        // The first extension that exists wins, so shakshuka.jpg is taken before shakshuka.png;
        // without a picture the value is null.
        place.Picture = BookFolder.PictureExtensions.Select(e => Path.ChangeExtension(path, e)).FirstOrDefault(File.Exists);
        // Both lists are extended at the very end, so a file rejected earlier leaves no trace in
        // either and equal indexes mean the same recipe.
        _reading.File.Recipes.Add(recipe);
        _reading.Places.Add(place);
    }

    private YamlMappingNode? Load(string file, string text, int lineOffset)
    {
        // Set before parsing, and left in place afterwards for the callers that go on to examine
        // the returned nodes.
        _file = file;
        _offset = lineOffset;
        try
        {
            var stream = new YamlStream();
            stream.Load(new StringReader(text));
            if (stream.Documents.Count == 1 && stream.Documents[0].RootNode is YamlMappingNode map)
                return map;
            _reading.Problem(file, lineOffset + 1, "expected one set of 'name: value' fields");
        }
        catch (YamlException e)
        {
            _reading.Problem(file, lineOffset + (int)e.Start.Line, "not readable as YAML: " + e.Message);
        }
        return null;
    }

    /// <summary>
    /// A missing key counts as an empty list, so lists are optional; a key holding something else
    /// is reported once and then treated as empty.
    /// </summary>
    private IEnumerable<YamlNode> Sequence(YamlMappingNode map, string key)
    {
        switch (Value(map, key))
        {
            case null:
                return [];
            case YamlSequenceNode list:
                return list.Children;
            case var other:
                Problem(other, $"'{key}' is a list");
                return [];
        }
    }

    /// <summary>A row of the book's tables as the seed writes it: its fields in order, numbers or texts.</summary>
    private JsonElement[] Row(YamlNode node, params (string Key, bool IsNumber)[] fields)
    {
        if (node is not YamlMappingNode map)
        {
            Problem(node, "expected {" + string.Join(", ", fields.Select(f => f.Key + ": …")) + "}");
            // The empty map lets the row keep its full number of fields. Each of them is then also
            // reported as missing, at the line of the node, which is passed as owner because this
            // map has no place in the file.
            map = new YamlMappingNode();
        }
        return fields.Select(f => f.IsNumber
                ? JsonSerializer.SerializeToElement(Number(map, f.Key, required: true, node))
                : JsonSerializer.SerializeToElement(Text(map, f.Key, required: true, node)))
            .ToArray();
    }

    /// <summary>
    /// An optional field may be absent or empty without a problem; a required one must have at
    /// least one character. The problem is placed at the field if it exists, else at the owner,
    /// else at the map.
    /// </summary>
    private string Text(YamlMappingNode map, string key, bool required, YamlNode? owner = null)
    {
        var node = Value(map, key);
        if (node is YamlScalarNode { Value: { } v } && (!required || v.Length > 0))
            return v;
        if (node is not null || required)
            Problem(node ?? owner ?? map, node is null ? $"'{key}' is missing" : $"'{key}' is a text");
        return "";
    }

    private int Number(YamlMappingNode map, string key, bool required, YamlNode? owner = null)
    {
        var node = Value(map, key);
        if (node is null && !required)
            return 0;
        // Allows a sign and digits, nothing more: '-100' is read, while '1.5' and '1,000' are
        // reported. The invariant culture keeps the result independent of the machine's settings.
        if (node is YamlScalarNode { Value: { } v } && int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            return n;
        Problem(node ?? owner ?? map, node is null ? $"'{key}' is missing" : $"'{key}' is a whole number");
        return 0;
    }

    /// <summary>
    /// A new node serves as the key because scalar nodes compare by value, not by reference.
    /// </summary>
    private static YamlNode? Value(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var value) ? value : null;

    private int LineOf(YamlNode node) => (int)node.Start.Line + _offset;

    private void Problem(YamlNode node, string message) => _reading.Problem(_file, LineOf(node), message);
}
