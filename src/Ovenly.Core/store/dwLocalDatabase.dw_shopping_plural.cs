namespace Ovenly.Store;

public sealed partial class dwLocalDatabase
{
    /// <summary>The plural of a shopping row's name, kept beside the row.</summary>
    public sealed class dw_shopping_plural
    {
        /// <summary>The id of the shopping row it belongs to (primary key).</summary>
        public int id { get; set; }

        /// <summary>That row's item.</summary>
        public int item { get; set; }

        /// <summary>The plural of the row's name; empty when the recipe gives none.</summary>
        public string plural { get; set; } = "";
    }
}
