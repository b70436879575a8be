/*
 * Lets tests observe what the backend client does to the rest of the app. ToHooks returns this one
 * object, and its IBackendLinks properties hand it out again under each hook interface, so calls
 * made through different parts land in one Calls list and their relative order can be asserted.
 * State such as UserId, VerifiedHere and numberIngredients is set or changed directly, and leaves
 * no line in Calls.
 */
using Ovenly.Backend;

namespace Ovenly.Tests.Backend;

/// <summary>
/// Stands in for the shell, the panels, the local store and the account controller, which the backend client
/// reaches only through its hooks. Every operation called is written to <see cref="Calls"/> as one line.
/// </summary>
public sealed class RecordingHooks : IShellHooks, IRecipeList, ICookingTimeList, IRecipePage, ILocalStore, IAccountHooks, ILoginScreens, ISurveyForm, ISearchBox, IBackendLinks
{
    /// <summary>
    /// Tests compare these lines literally, so changing the wording, spacing or argument order of a
    /// line breaks their assertions.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>What the backend client is given: this recorder for every part, or <see cref="SurveyForm"/> once set.</summary>
    public IBackendLinks ToHooks() => this;

    /// <summary>A real survey form to take the survey answers in place of this recorder.</summary>
    public ISurveyForm? SurveyForm { get; set; }

    IShellHooks IBackendLinks.Shell => this;
    /// <summary>
    /// ICategoryCells is not in this class's own list; the assignment compiles only because one of
    /// the listed interfaces extends it.
    /// </summary>
    ICategoryCells IBackendLinks.Categories => this;
    IRecipeList IBackendLinks.Recipes => this;
    ICookingTimeList IBackendLinks.CookingTimes => this;
    IRecipePage IBackendLinks.RecipePage => this;
    ILocalStore IBackendLinks.Store => this;
    IAccountHooks IBackendLinks.Account => this;
    ILoginScreens IBackendLinks.Login => this;
    /// <summary>
    /// Looked up at each access. Once SurveyForm is set, comments and ratings sent through this
    /// link go to that form and no longer appear in Calls.
    /// </summary>
    ISurveyForm IBackendLinks.Survey => SurveyForm ?? this;

    private void Call(string line) => Calls.Add(line);

    // Shell
    public List<string> _categories { get; } = ["Other"];
    public List<int> _categoriesIDs { get; } = [-100];
    public bool connectionerror { get; set; }
    public void addRecipes() => Call("addRecipes");
    public void addCookingTimes() => Call("addCookingTimes");
    public void addRecipeDetails() => Call("addRecipeDetails");
    public void addShoppingPage() => Call("addShoppingPage");
    public void RestartApp() => Call("RestartApp");

    // Lists
    public void setupCell(int id, string category, string image, int order, int hidden, string serverpath, int recorder) =>
        Call($"setupCell {id} {category} {image} {order} {hidden} {serverpath} {recorder}");
    public void addSearchHeading(string text) => Call($"addSearchHeading {text}");
    public void Destroy_dwPanelRecipes() => Call("Destroy_dwPanelRecipes");
    public void Setup_dwPanelCookingTimes() => Call("Setup_dwPanelCookingTimes");
    /// <summary>
    /// Written as "timeCell" so that a filter on "setupCell" does not pick up cooking times along
    /// with recipes.
    /// </summary>
    public void setupCell(int id, string category) => Call($"timeCell {id} {category}");

    // Recipe page
    public List<string> _linkedRecipes { get; } = [];
    public int numberIngredients { get; set; }
    public List<int> Items { get; } = [];
    /// <summary>
    /// A read-only view of Items: a test fills the list, and the client sees the same contents.
    /// </summary>
    public IReadOnlyList<int> IngredientItems => Items;
    public Dictionary<int, string> LineCategories { get; } = [];
    /// <summary>
    /// Null until the page is first set up, then replaced by each later setup. It keeps the very
    /// lists it was given, so later changes to them show here.
    /// </summary>
    public RecipeSetup? LastRecipe { get; private set; }
    public int SetupNumber { get; set; }
    public void SetIngredientCategories(int setup, IReadOnlyList<string>? categories)
    {
        // Null is logged as "none" to tell it from an empty list, and leaves LineCategories as it
        // was.
        if (categories is null) { Call($"SetIngredientCategories {setup} none"); return; }
        for (var line = 0; line < categories.Count; line++) LineCategories[line] = categories[line];
        Call($"SetIngredientCategories {setup} {string.Join(",", categories)}");
    }
    public void Setup_dwPanelRecipeDetails(int i, string n, string im, int ptm, int ctm, int ttm, List<string> showname, string m,
        List<int> it, List<string> ty, List<string> op, List<float> vl, List<string> nm, List<string> ig, string serves,
        bool loadPage, string v, List<int> ingorder, List<string> headings, List<string> rln, List<string> pl, List<string> spl)
    {
        // The full arguments are kept here because the line in Calls carries just the id and name.
        LastRecipe = new RecipeSetup(i, n, im, ptm, ctm, ttm, showname, m, it, ty, op, vl, nm, ig, serves, loadPage, v, ingorder, headings, rln, pl, spl);
        Call($"Setup_dwPanelRecipeDetails {i} {n}");
    }

    // Local store
    public string UserId { get; set; } = "u1";
    public void getAllShoppingCategories() => Call("getAllShoppingCategories");
    /// <summary>
    /// This line puts the item before the recipe id, as in "InsertShoppingRecord 40 12"; the update
    /// and delete lines put the recipe id first.
    /// </summary>
    public void InsertShoppingRecord(int item, int recipeid, float value, string type, string optional, string name, string plural, string category) =>
        Call($"InsertShoppingRecord {item} {recipeid}");
    /// <summary>
    /// Reports success whatever the arguments. The value is formatted in the current culture, so
    /// 0.5 may be logged as "0,5".
    /// </summary>
    public bool updateShoppingRecord(int recipeid, int item, int state, float value) { Call($"updateShoppingRecord {recipeid} {item} {state} {value}"); return true; }
    public void deleteShoppingRecord(int recipeid, int item) => Call($"deleteShoppingRecord {recipeid} {item}");
    /// <summary>
    /// Fields are split by "|" so that an empty one stays visible in the line.
    /// </summary>
    public void AddUser(string userid, string un, string e, string pc, int m, int v, string vd) => Call($"AddUser {userid}|{un}|{e}|{pc}|{m}|{v}|{vd}");
    public string GetUserID() => UserId;
    public string GetUserEmail() => "ann@example.org";
    public bool VerifiedHere { get; set; }
    /// <summary>
    /// One letter apart from CheckVerifiedEmail below: this one returns the VerifiedHere flag and
    /// logs nothing, the other logs a call.
    /// </summary>
    public bool CheckVerfiedEmail() => VerifiedHere;
    public void UpdateVerifiedDate(string vd) => Call($"UpdateVerifiedDate {vd}");

    // Account and login
    public string dynamicLinkRecipeName { get; set; } = "";
    public void SendEmailVerification() => Call("SendEmailVerification");
    public void DeleteUserAsync() => Call("DeleteUserAsync");
    public void CheckVerifiedEmail() => Call("CheckVerifiedEmail");
    public void ShowVerify(string email) => Call($"ShowVerify {email}");

    // Survey
    public void SetComment(string comment) => Call($"SetComment {comment}");
    public void SetRating(int row, int rating) => Call($"SetRating {row} {rating}");
    public void ShowHide(bool v) => Call($"ShowHide {v}");

    // Search box
    public void Close() => Call("Close");
    public void SetPageTitle(string title) => Call($"SetPageTitle {title}");

    /// <summary>
    /// Record equality compares the lists by reference, so two setups with equal contents can
    /// differ; compare field by field instead.
    /// </summary>
    public sealed record RecipeSetup(int i, string n, string im, int ptm, int ctm, int ttm, List<string> showname, string m,
        List<int> it, List<string> ty, List<string> op, List<float> vl, List<string> nm, List<string> ig, string serves,
        bool loadPage, string v, List<int> ingorder, List<string> headings, List<string> rln, List<string> pl, List<string> spl);
}
