/*
 * Gives the backend client one object for all its links, so whatever it reports ends up in one
 * place for a test to read. Chapters, recipes, times and headings go into typed lists, the latest
 * recipe and user into single values, and most other notifications into Calls as text. Questions
 * from the client get fixed answers or values a test has set. Nothing is reset between requests
 * unless the client or the test does it.
 */
using Ovenly.Backend;

namespace Ovenly.Tests.Backend;

/// <summary>Stands in for the shell, panels, store and account controller; keeps what the backend client hands them.</summary>
public sealed class ContractHooks : IShellHooks, IRecipeList, ICookingTimeList, IRecipePage, ILocalStore, IAccountHooks, ILoginScreens, ISurveyForm, ISearchBox, IBackendLinks
{
    /// <summary>What the backend client is given: these stand-ins for every part.</summary>
    public IBackendLinks ToHooks() => this;

    IShellHooks IBackendLinks.Shell => this;
    /// <summary>
    /// Categories and Recipes lead to the same seven-argument setupCell, which is why chapters and
    /// recipes share Cells.
    /// </summary>
    ICategoryCells IBackendLinks.Categories => this;
    IRecipeList IBackendLinks.Recipes => this;
    ICookingTimeList IBackendLinks.CookingTimes => this;
    IRecipePage IBackendLinks.RecipePage => this;
    ILocalStore IBackendLinks.Store => this;
    IAccountHooks IBackendLinks.Account => this;
    ILoginScreens IBackendLinks.Login => this;
    ISurveyForm IBackendLinks.Survey => this;

    /// <summary>
    /// Entries stand in the order of the calls, as the name followed by its arguments, such as
    /// "SetRating 0 3". Tests compare these texts exactly, so a changed format breaks them.
    /// </summary>
    public List<string> Calls { get; } = [];
    public List<(int Id, string Name, string Image, int Order, int Hidden, string Path, int Recorder)> Cells { get; } = [];
    public List<(int Id, string Title)> TimeCells { get; } = [];
    public List<string> Headings { get; } = [];
    public Dictionary<int, string> LineCategories { get; } = [];
    /// <summary>
    /// Null until a recipe page has been set up; a test can set it back to null to prove that a
    /// later request delivers one.
    /// </summary>
    public (int Id, string Name, List<int> Items, List<string> Names)? Recipe { get; set; }
    public string? StoredUser { get; private set; }
    public string UserId { get; set; } = "";

    /// <summary>
    /// Names and ids belong together by index, so both lists must change in step; they start with
    /// the pair "Other" and -100.
    /// </summary>
    public List<string> _categories { get; } = ["Other"];
    public List<int> _categoriesIDs { get; } = [-100];
    public bool connectionerror => false;
    public void addRecipes() => Calls.Add("addRecipes");
    public void addCookingTimes() => Calls.Add("addCookingTimes");
    public void addRecipeDetails() => Calls.Add("addRecipeDetails");
    public void addShoppingPage() => Calls.Add("addShoppingPage");
    public void RestartApp() => Calls.Add("RestartApp");

    public void setupCell(int id, string category, string image, int order, int hidden, string serverpath, int recorder) =>
        Cells.Add((id, category, image, order, hidden, serverpath, recorder));
    public void addSearchHeading(string text) => Headings.Add(text);
    /// <summary>
    /// Empties chapters as well as recipes, because both are kept in Cells.
    /// </summary>
    public void Destroy_dwPanelRecipes() { Cells.Clear(); Headings.Clear(); }
    public void Setup_dwPanelCookingTimes() => TimeCells.Clear();
    /// <summary>
    /// The overload with two arguments is a cooking time; the one with seven is a chapter or
    /// recipe.
    /// </summary>
    public void setupCell(int id, string category) => TimeCells.Add((id, category));

    public List<string> _linkedRecipes { get; } = [];
    public int numberIngredients { get; set; }
    public IReadOnlyList<int> IngredientItems => Recipe?.Items ?? [];
    public int SetupNumber => 0;
    /// <summary>
    /// A null list counts as zero lines, so the indexer is not reached. ["Dairy", "Other"] stores 0
    /// as Dairy and 1 as Other; a shorter list later overwrites its own lines and leaves the rest.
    /// </summary>
    public void SetIngredientCategories(int setup, IReadOnlyList<string>? categories)
    {
        for (var line = 0; line < (categories?.Count ?? 0); line++) LineCategories[line] = categories![line];
    }
    /// <summary>
    /// Keeps only the id, name, item ids and ingredient names, replacing the previous recipe. The
    /// two lists are held by reference, so later changes by the caller show here too.
    /// </summary>
    public void Setup_dwPanelRecipeDetails(int i, string n, string im, int ptm, int ctm, int ttm, List<string> showname, string m,
        List<int> it, List<string> ty, List<string> op, List<float> vl, List<string> nm, List<string> ig, string serves,
        bool loadPage, string v, List<int> ingorder, List<string> headings, List<string> rln, List<string> pl, List<string> spl) =>
        Recipe = (i, n, it, nm);

    public void getAllShoppingCategories() => Calls.Add("getAllShoppingCategories");
    public void InsertShoppingRecord(int item, int recipeid, float value, string type, string optional, string name, string plural, string category) { }
    /// <summary>
    /// No shopping records are kept, so the answer is false for every item.
    /// </summary>
    public bool updateShoppingRecord(int recipeid, int item, int state, float value) => false;
    public void deleteShoppingRecord(int recipeid, int item) { }
    /// <summary>
    /// Holds only the latest record, its seven fields joined by bars: m = 1, v = 0 and a stamp of
    /// zeros end in "|1|0|000000000000".
    /// </summary>
    public void AddUser(string userid, string un, string e, string pc, int m, int v, string vd) => StoredUser = $"{userid}|{un}|{e}|{pc}|{m}|{v}|{vd}";
    public string GetUserID() => UserId;
    /// <summary>
    /// Fixed, so a test must register its user with this same address for the two to agree.
    /// </summary>
    public string GetUserEmail() => "ann@example.org";
    public bool CheckVerfiedEmail() => false;
    public void UpdateVerifiedDate(string vd) => Calls.Add("UpdateVerifiedDate " + vd);

    public string dynamicLinkRecipeName { get; set; } = "";
    public void SendEmailVerification() => Calls.Add("SendEmailVerification");
    public void DeleteUserAsync() => Calls.Add("DeleteUserAsync");
    public void CheckVerifiedEmail() => Calls.Add("CheckVerifiedEmail");
    public void ShowVerify(string email) => Calls.Add("ShowVerify " + email);

    public void SetComment(string comment) => Calls.Add("SetComment " + comment);
    public void SetRating(int row, int rating) => Calls.Add($"SetRating {row} {rating}");
    public void ShowHide(bool v) => Calls.Add($"ShowHide {v}");

    public void Close() => Calls.Add("Close");
    public void SetPageTitle(string title) => Calls.Add("SetPageTitle " + title);
}
