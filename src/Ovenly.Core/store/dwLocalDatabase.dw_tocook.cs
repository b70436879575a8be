namespace Ovenly.Store;

public sealed partial class dwLocalDatabase
{
    /// <summary>A recipe on the meal planner (the to-cook list).</summary>
    public sealed class dw_tocook
    {
        /// <summary>The recipe's id at the backend (primary key).</summary>
        public int id { get; set; }

        /// <summary>The recipe's name, the list cell's caption.</summary>
        public string name { get; set; } = "";

        /// <summary>The recipe's picture name as the recipe page passes it.</summary>
        public string image { get; set; } = "";
    }
}
