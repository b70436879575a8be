namespace Ovenly.Store;

public sealed partial class dwLocalDatabase
{
    /// <summary>One ingredient of one recipe on the shopping list, or one item typed in by the user.</summary>
    public sealed class dw_shopping
    {
        /// <summary>Row number given by the store: one more than the largest id, 0 in an empty table (primary key).</summary>
        public int id { get; set; }

        /// <summary>The catalogue item number; for a typed-in item the complement of <see cref="id"/> (always negative).</summary>
        public int item { get; set; }

        /// <summary>The recipe the row was added from; -1 for a typed-in item.</summary>
        public int recipeid { get; set; }

        /// <summary>The unit as the recipe writes it; empty when there is none or the quantity is ignored.</summary>
        public string type { get; set; } = "";

        /// <summary>The recipe's optional-ingredient remark.</summary>
        public string optional { get; set; } = "";

        /// <summary>The quantity in that unit, summed over every addition from the recipe.</summary>
        public float value { get; set; }

        /// <summary>The ingredient's name in the singular, or the typed-in text.</summary>
        public string name { get; set; } = "";

        /// <summary>0 still to buy, 1 crossed out, 2 deleted (kept but never shown).</summary>
        public int state { get; set; }

        /// <summary>The shop category the row is listed under.</summary>
        public string category { get; set; } = "";
    }
}
