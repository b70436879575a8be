/*
 * Holds the fixed list of request lines that a fuzz pass walks, each a method and a path with its
 * query. FuzzBench takes entry i % 49 for request i and moves to the next malformed body only
 * after a whole round, so 49 × 17 = 833 requests pair each target with each case once. Paths go
 * onto the wire exactly as written here, so sequences such as %00 or ..%2F are not tidied by a
 * client library. A GET entry is sent with a body too whenever the case has bytes.
 */
namespace Ovenly.Bench.Fuzz;

/// <summary>One endpoint of the reference backend as the fuzz run calls it: method and path with its query.</summary>
public sealed record FuzzTarget(string Method, string Path)
{
    /// <summary>
    /// Prefix of the script paths; it has no trailing slash, so what is appended must start with
    /// one. The plain request FuzzBench sends at the end spells out its whole path by itself and
    /// does not follow a change made here.
    /// </summary>
    private const string Api = "/ovenly_WIP/api";
    /// <summary>
    /// Ends in a colon because the operation name follows directly, as in accounts:signUp?key=k.
    /// The host name is only the first path segment: SendAsync connects to the loopback address, so
    /// nothing reaches the public service.
    /// </summary>
    private const string Toolkit = "/identitytoolkit.googleapis.com/v1/accounts:";

    /// <summary>Every endpoint the server maps, with an unknown one of each family.</summary>
    public static readonly IReadOnlyList<FuzzTarget> All =
    [
        // Catalogue scripts.
        new("GET", Api + "/getCategories.php"),
        new("POST", Api + "/getItemsCategories.php"),
        new("GET", Api + "/getRecipeCategories.php"),
        new("POST", Api + "/getRecipesCatListOrder.php"),
        new("POST", Api + "/getRecipesByTime.php"),
        new("POST", Api + "/getCookingTimes.php"),
        new("POST", Api + "/searchNameIngredient.php"),
        new("POST", Api + "/recipeDetailsKivroPlural_beta.php"),
        new("POST", Api + "/recipeDetailsKivroPluralID.php"),
        new("POST", Api + "/updateIngredientAdded.php"),
        // User records.
        new("POST", Api + "/addUser.php"),
        new("POST", Api + "/getUser.php"),
        new("POST", Api + "/deleteUser.php"),
        new("POST", Api + "/getCurrentDate.php"),
        new("POST", Api + "/updateUserVerified.php"),
        new("POST", Api + "/getSurvey.php"),
        new("POST", Api + "/editSurvey.php"),
        new("POST", Api + "/noSuchScript.php"),
        // Scan API.
        new("POST", Api + "/uploadjpg.php"),
        new("POST", Api + "/uploadjpg_source.php"),
        new("POST", Api + "/compare_a_wip.php"),
        new("POST", Api + "/compare_p_wip.php"),
        new("POST", Api + "/compare_d_wip.php"),
        new("POST", Api + "/error.php"),
        new("POST", Api + "/removescannedimage.php"),
        // Image host.
        new("GET", "/ovenly_WIP/images/recipes/shakshuka.jpg"),
        new("GET", "/ovenly_WIP/images/recipes/thumbnail/..%2F..%2Fidentity.db"),
        new("GET", "/ovenly_WIP/images/recipes_categories/thumbnail/%00.jpg"),
        new("GET", "/ovenly_WIP/images/videos/%ff%fe"),
        // Identity stand-in.
        new("POST", Toolkit + "signUp?key=k"),
        new("POST", Toolkit + "signInWithPassword?key=k"),
        new("POST", Toolkit + "sendOobCode?key=k"),
        new("POST", Toolkit + "update?key=k"),
        new("POST", Toolkit + "resetPassword?key=k"),
        new("POST", Toolkit + "lookup?key=k"),
        new("POST", Toolkit + "delete?key=k"),
        new("POST", Toolkit + "noSuchOp?key=%00"),
        new("POST", "/securetoken.googleapis.com/v1/token?key=k"),
        new("GET", "/__/auth/action?mode=resetPassword&oobCode=%00%ff"),
        new("GET", "/__/auth/action?mode=verifyEmail&oobCode=%C3%28"),
        new("POST", "/__/auth/action"),
        new("GET", "/dev/mailbox?to=%00"),
        new("GET", "/dev/mailbox.json?to=%ud800"),
        // Deep links and the website.
        new("POST", "/v1/shortLinks"),
        new("GET", "/l/%00%ff"),
        new("GET", "/recipes/ovenly_gf?id=%00"),
        // Push stand-in.
        new("POST", "/push/v1/registrations"),
        new("POST", "/push/v1/registrations/%00/topics/%ff"),
        new("POST", "/push/v1/messages:send"),
    ];
}
