namespace Ovenly.Backend;

/// <summary>
/// Where the backend client's answers go. The composition root sets each entry to the real controller or
/// panel once it exists; until then each is a stand-in that keeps state but shows nothing, so a request
/// that arrives early (or in a test that needs only part of the app) never fails.
/// </summary>
public sealed class BackendHooks
{
    /// <summary>The shell: shop category list, picture error flag, panel openers.</summary>
    public IShellHooks Shell { get; set; } = new Nothing();

    /// <summary>The recipe categories panel.</summary>
    public ICategoryCells Categories { get; set; } = new Nothing();

    /// <summary>The recipe list panel.</summary>
    public IRecipeList Recipes { get; set; } = new Nothing();

    /// <summary>The cooking-time groups panel.</summary>
    public ICookingTimeList CookingTimes { get; set; } = new Nothing();

    /// <summary>The recipe page.</summary>
    public IRecipePage RecipePage { get; set; } = new Nothing();

    /// <summary>The local store.</summary>
    public ILocalStore Store { get; set; } = new Nothing();

    /// <summary>The account controller.</summary>
    public IAccountHooks Account { get; set; } = new Nothing();

    /// <summary>The sign-in screens.</summary>
    public ILoginScreens Login { get; set; } = new Nothing();

    /// <summary>The survey panel.</summary>
    public ISurveyForm Survey { get; set; } = new Nothing();

    /// <summary>The stand-in: lists and flags that hold what they are given, operations that do nothing.</summary>
    private sealed class Nothing : IShellHooks, IRecipeList, ICookingTimeList, IRecipePage, ILocalStore, IAccountHooks, ILoginScreens, ISurveyForm
    {
        public List<string> _categories { get; } = ["Other"];
        public List<int> _categoriesIDs { get; } = [-100];
        public bool connectionerror => false;
        public void addRecipes() { }
        public void addCookingTimes() { }
        public void addRecipeDetails() { }
        public void addShoppingPage() { }
        public void RestartApp() { }

        public void setupCell(int id, string category, string image, int order, int hidden, string serverpath, int recorder) { }
        public void addSearchHeading(string text) { }
        public void Destroy_dwPanelRecipes() { }
        public void Setup_dwPanelCookingTimes() { }
        public void setupCell(int id, string category) { }

        public List<string> _linkedRecipes { get; } = [];
        public int numberIngredients { get; set; }
        public IReadOnlyList<int> IngredientItems => [];
        public int SetupNumber => 0;
        public void SetIngredientCategories(int setup, IReadOnlyList<string>? categories) { }
        public void Setup_dwPanelRecipeDetails(int i, string n, string im, int ptm, int ctm, int ttm, List<string> showname, string m,
            List<int> it, List<string> ty, List<string> op, List<float> vl, List<string> nm, List<string> ig, string serves,
            bool loadPage, string v, List<int> ingorder, List<string> headings, List<string> rln, List<string> pl, List<string> spl) { }

        public void getAllShoppingCategories() { }
        public void InsertShoppingRecord(int item, int recipeid, float value, string type, string optional, string name, string plural, string category) { }
        public bool updateShoppingRecord(int recipeid, int item, int state, float value) => false;
        public void deleteShoppingRecord(int recipeid, int item) { }
        public void AddUser(string userid, string un, string e, string pc, int m, int v, string vd) { }
        public string GetUserID() => "";
        public string GetUserEmail() => "UNKNOWN";
        public void UpdateVerifiedDate(string vd) { }

        public string dynamicLinkRecipeName { get; set; } = "";
        public void SendEmailVerification() { }
        public void DeleteUserAsync() { }
        public void CheckVerifiedEmail() { }

        public void ShowVerify(string email) { }

        public void SetComment(string comment) { }
        public void SetRating(int row, int rating) { }
        public void ShowHide(bool v) { }
    }
}
