namespace Ovenly.Backend;

/// <summary>The ingredient search box (<c>entersearchitem</c>) that started a search.</summary>
public interface ISearchBox
{
    /// <summary>Empties the input, makes the button pressable with "Search" and hides the box.</summary>
    void Close();

    /// <summary>Sets the results page title (<c>_pageTXT</c>).</summary>
    void SetPageTitle(string title);
}
