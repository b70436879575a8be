namespace Ovenly.Store;

public sealed partial class dwLocalDatabase
{
    /// <summary>The signed-in account; the table holds at most one row.</summary>
    public sealed class dw_user
    {
        /// <summary>The account's id at the identity service (primary key).</summary>
        public string userid { get; set; } = "";

        /// <summary>The name entered at sign-up.</summary>
        public string username { get; set; } = "";

        /// <summary>The account's e-mail address.</summary>
        public string email { get; set; } = "";

        /// <summary>The postcode entered at sign-up, or "enter postcode".</summary>
        public string postcode { get; set; } = "";

        /// <summary>Position of the option chosen in the sign-up form's measuring list; stored only.</summary>
        public int measuring { get; set; }

        /// <summary>1 once the e-mail address is known to be verified, else 0.</summary>
        public int verified { get; set; }

        /// <summary>The 12-digit verification stamp; "000000000000" until the address is verified.</summary>
        public string verifieddate { get; set; } = "";
    }
}
