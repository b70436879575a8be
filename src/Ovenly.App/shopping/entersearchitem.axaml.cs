using Avalonia.Controls;
using Avalonia.Input;
using Avalonia.Interactivity;
using Ovenly.Backend;
using Ovenly.Platform;
using Ovenly.Runtime;

namespace Ovenly.Shopping;

/// <summary>
/// The ingredient search box on the chapters panel. It only collects the text and starts the backend's
/// ingredient search, which fills the recipe list, titles the page and closes the box again.
/// </summary>
public sealed partial class entersearchitem : UserControl, ISearchBox, ITaskOwner, IDisposable
{
    private readonly TaskLifetime _tasks = new();
    private readonly dwDatabseManager? _backend;
    private readonly IDialogs? _dialogs;

    /// <summary>For the layout designer only; the app creates the box with its backend client.</summary>
    public entersearchitem() : this(null, null) { }

    /// <summary>A closed box whose searches go to <paramref name="backend"/>; an empty search is told through <paramref name="dialogs"/>.</summary>
    public entersearchitem(dwDatabseManager? backend, IDialogs? dialogs)
    {
        _backend = backend;
        _dialogs = dialogs;
        InitializeComponent();
        _searchBTN.Click += OnSearch;
        _closeBTN.Click += OnClose;
        _enteritemINPUT.KeyDown += OnKey;
        Close();
    }

    /// <summary>Whether the box is open.</summary>
    public bool open { get; private set; }

    /// <summary>Sets the results page's title (<c>_pageTXT</c>); set when the world is wired.</summary>
    public Action<string> PageTitle { get; set; } = _ => { };

    /// <summary>The ingredients as typed.</summary>
    public string Text
    {
        get => _enteritemINPUT.Text ?? "";
        set => _enteritemINPUT.Text = value;
    }

    /// <inheritdoc />
    public CancellationToken Lifetime => _tasks.Lifetime;

    /// <summary>The loop of the backend client the box searches with.</summary>
    public MainLoop Loop => _backend?.Loop ?? throw new InvalidOperationException("The box has no backend client.");

    /// <summary>The running search, for tests; completed when none runs.</summary>
    public Task Search { get; private set; } = Task.CompletedTask;

    /// <summary>Shows the box; an open box stays as it is.</summary>
    public void Open()
    {
        if (open) return;
        _hideme.IsVisible = true;
        open = true;
        _enteritemINPUT.Focus();
    }

    /// <summary>Empties the input, makes the button pressable with "Search" and hides the box.</summary>
    public void Close()
    {
        clearInput();
        open = false;
        _searchBTN.IsEnabled = true;
        _searchTXT.Text = "Search";
        _hideme.IsVisible = false;
    }

    /// <summary>The search button: refuses an empty input, otherwise marks the search as running and starts it.</summary>
    public void makeSearchListCombos()
    {
        // Only the empty text is refused; spaces alone are sent (and trimmed to nothing).
        if (Text.Length == 0)
        {
            _dialogs?.Alert("Search Error", "Nothing to search for.", "OK");
            return;
        }
        if (_backend is { } backend)
        {
            backend.clearRecipeCells = true;
            backend.foundSearchIngredient = false;
        }
        _searchBTN.IsEnabled = false;
        _searchTXT.Text = "Searching...";
        GetCombination();
    }

    /// <summary>Starts the ingredient search with the input in lower case, trimmed at both ends.</summary>
    public void GetCombination()
    {
        if (_backend is not { } backend) return;
        var itemlist = Text.ToLowerInvariant().Trim();
        Search = this.StartTask(ct => backend.searchNameIngredient(itemlist, this, ct), nameof(dwDatabseManager.searchNameIngredient));
    }

    /// <summary>Empties the input.</summary>
    public void clearInput() => Text = "";

    /// <summary>Sets the input to one space, which hides its placeholder.</summary>
    public void ClearPlaceholder() => Text = " ";

    /// <inheritdoc />
    public void SetPageTitle(string title) => PageTitle(title);

    /// <summary>Ends the box's search.</summary>
    public void Dispose() => _tasks.Destroy();

    private void OnSearch(object? sender, RoutedEventArgs e) => makeSearchListCombos();

    // Closing by hand is the layout's way out of a box opened by mistake; a running search is left to finish.
    private void OnClose(object? sender, RoutedEventArgs e)
    {
        if (_searchBTN.IsEnabled) Close();
    }

    private void OnKey(object? sender, KeyEventArgs e)
    {
        if (e.Key != Key.Enter || !_searchBTN.IsEnabled) return;
        e.Handled = true;
        makeSearchListCombos();
    }
}
