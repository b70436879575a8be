using Ovenly.Backend;
using Ovenly.Runtime;
using Ovenly.Store;

namespace Ovenly.Shell;

/// <summary>
/// Connects the controllers of one world: what the shell asks of the backend and the local store, what the
/// backend asks of the shell and the store, and what the store asks of the shell and the backend. Each
/// subsystem only knows the small interface it declared; this class is the one place they meet.
/// </summary>
public sealed class WorldLinks : IShellHooks, Backend.ILocalStore, ILocalStoreHooks, ILocalUserQueries, Shopping.IShoppingShell, IBackendLinks,
    Recipe.IRecipePageServices, Recipe.IRecipePageShell, IShellLinks, Account.ILoginPanels, Scan.IScanShell,
    IScreenLinks
{
    private readonly AppWorld _world;

    public WorldLinks(AppWorld world)
    {
        _world = world;
    }

    private dishwiseManager Manager => _world.Manager;

    private dwDatabseManager Backend => _world.Backend;

    private dwLocalDatabase Store => _world.Store;

    /// <summary>Hooks what the links watch up: the shopping sync indicator and the focus changes.</summary>
    public void Connect()
    {
        Backend.syncShopping = _world.Add(new SyncIndicator(_world.Shell.ShoppingSyncElement, _world.Loop));
        _world.Focus.Changed += Backend.OnApplicationFocus;
        _world.Focus.Changed += focused => (ShoppingPanel as Shopping.dwPanelShopping)?.OnApplicationFocus(focused);
        // The login screens react to focus only while their verification panel shows: not before they exist.
        _world.Focus.Changed += focused => _world.LoginIfMade?.OnApplicationFocus(focused);
    }

    // What the shell asks of the other parts.
    void IShellLinks.GetCurrentDate(dishwisePanel panel) => panel.StartTask(ct => Backend.GetCurrentDate(ct), "GetCurrentDate");

    void IShellLinks.getCategoroies(bool loadrecipes) => Backend.StartTask(ct => Backend.getCategoroies(loadrecipes, ct), "getCategoroies");

    /// <summary>
    /// The cooking-time groups asked for from the home tile or the menu. The request ends when the stack changes
    /// before its answer (the cook went elsewhere), so a late answer does not pull them back to the groups.
    /// </summary>
    void IShellLinks.getCookingTimes()
    {
        _cookingTimesAsked?.Destroy();
        var asked = _cookingTimesAsked = new TaskOwner(Backend);
        void Left()
        {
            asked.Destroy();
            Manager.StackChanged -= Left;
        }
        Manager.StackChanged += Left;
        CookingTimesRequest = asked.StartTask(ct => Backend.getCookingTimes(ct), "getCookingTimes");
    }

    private TaskOwner? _cookingTimesAsked;

    /// <summary>The last request for the cooking-time groups; complete once its answer was handled or came to nothing.</summary>
    public Task CookingTimesRequest { get; private set; } = Task.CompletedTask;

    ILocalUserQueries IShellLinks.localUserQueries => this;

    void IShellLinks.ShowVerify(string email) => _world.Login.ShowVerify(email);

    string IShellLinks.dynamicLinkRecipeName() => _world.Account.dynamicLinkRecipeName;

    void IShellLinks.LoadDynamicLinkRecipe() => Backend.LoadDynamicLinkRecipe();

    void IShellLinks.SetAppOpened() => _world.ReceivedLinks.appOpened = true;

    void IShellLinks.getRecipeDetails(string name, bool loadPage, string addtolinked) =>
        Backend.StartTask(ct => Backend.getRecipeDetails(name, loadPage, addtolinked, ct), "getRecipeDetails");

    void IShellLinks.removeQRScanner(string text) => _world.Qr.removeQRScanner(text);

    void IShellLinks.removeScanScreen() => _world.Scan.Close();

    void IShellLinks.HideShoppingSync() => Backend.syncShopping.IsShown = false;

    Task IShellLinks.GetServerShoppingList(CancellationToken ct) => Backend.GetServerShoppingList(ct);

    void IShellLinks.InternetError() => Backend.InternetError();

    // Where the backend's answers go: the world's parts, each built before the first answer can arrive.
    IShellHooks IBackendLinks.Shell => this;

    ICategoryCells IBackendLinks.Categories => _world.Chapters;

    IRecipeList IBackendLinks.Recipes => _world.RecipeList;

    ICookingTimeList IBackendLinks.CookingTimes => _world.CookingTimes;

    IRecipePage IBackendLinks.RecipePage => _world.RecipePage;

    Ovenly.Backend.ILocalStore IBackendLinks.Store => this;

    IAccountHooks IBackendLinks.Account => _world.Account;

    ILoginScreens IBackendLinks.Login => _world.Login;

    ISurveyForm IBackendLinks.Survey => _world.Survey;

    // The shell, as the backend sees it.
    List<string> IShellHooks._categories => Manager._categories;

    public List<int> _categoriesIDs => Manager._categoriesIDs;

    public bool connectionerror => Manager.connectionerror;

    public void addRecipes() => Manager.addRecipes();

    public void addCookingTimes() => Manager.addCookingTimes();

    public void addRecipeDetails() => Manager.addRecipeDetails();

    public void addShoppingPage() => Manager.addShoppingPage();

    public void RestartApp() => _world.Loop.Invoke(() => AppWorld.Restart(), 0);

    // The local store, as the backend sees it.
    public void getAllShoppingCategories() => Store.getAllShoppingCategories();

    public void InsertShoppingRecord(int item, int recipeid, float value, string type, string optional, string name, string plural, string category) =>
        Store.InsertShoppingRecord(item, recipeid, value, type, optional, name, plural, category);

    public bool updateShoppingRecord(int recipeid, int item, int state, float value) => Store.updateShoppingRecord(recipeid, item, state, value);

    public void deleteShoppingRecord(int recipeid, int item) => Store.deleteShoppingRecord(recipeid, item);

    public void AddUser(string userid, string un, string e, string pc, int m, int v, string vd) => Store.AddUser(userid, un, e, pc, m, v, vd);

    public string GetUserID() => Store.GetUserID();

    public string GetUserEmail() => Store.GetUserEmail();

    public void UpdateVerifiedDate(string vd) => Store.UpdateVerifiedDate(vd);

    // The local user, as the splash sees it.
    public int GetNumberUsers() => Store.GetNumberUsers();

    public bool CheckVerfiedEmail() => Store.CheckVerfiedEmail();

    public void CreateServerShopping() => Store.CreateServerShopping();

    // The shell and the backend, as the store sees them.
    public IShoppingListView? ShoppingPanel => Manager._dwPanels[dishwiseManager.ShoppingPanel] as IShoppingListView;

    public IRecipeCellList? FavouritesPanel => Manager._dwPanels[dishwiseManager.FavsPanel] as IRecipeCellList;

    public IRecipeCellList? MealPlannerPanel => Manager._dwPanels[dishwiseManager.ToCookPanel] as IRecipeCellList;

    IList<string>? ILocalStoreHooks._categories => Manager._categories;

    public bool OnboardingPresent => Manager._onboard is not null;

    public void ExitOnBoarding() => Manager.ExitOnBoarding();

    // The store lets a user in (signed in, or just confirmed): a shared recipe whose link came while the sign-in
    // screens covered the app opens now, over the chapters, as the splash opens one for a confirmed user.
    public void addSearch()
    {
        Manager.addSearch();
        if (_world.Account.dynamicLinkRecipeName.Length > 0 && Store.CheckVerfiedEmail()) Backend.LoadDynamicLinkRecipe();
    }

    public void DatabaseError() => Backend.DatabaseError();

    public void DeleteAllShoppingRecord() => Backend.StartTask(ct => Backend.DeleteAllShoppingRecord(ct), "DeleteAllShoppingRecord");

    public void CreateServerShoppingList() => Backend.StartTask(ct => Backend.CreateServerShoppingList(ct), "CreateServerShoppingList");

    public void AddIngredientsToShopping() => (Manager._dwPanels[dishwiseManager.RecipeDetailsPanel] as Recipe.dwPanelRecipeDetails)?.AddIngredientsToShopping();

    // The recipe page's keeping actions, as the shell forwards them to the store.
    public void addToFavs(int id, string n, string im) => Store.InsertFavRecord(id, n, im);

    public void addToToCook(int id, string n, string im, bool showmessage) => Store.InsertToCookRecord(id, n, im, showmessage);

    public void addToMealPlanner(int id, string n, string im) => Store.InsertMealPlannerRecord(id, n, im);

    public void UpdateUserVerfied(string userid, string script) =>
        Backend.StartTask(ct => Backend.UpdateUserVerfied(userid, script, ct), "UpdateUserVerfied");

    // What the recipe page works with: the world's services, read when used (a test may name other share links
    // before the start).
    Runtime.MainLoop Recipe.IRecipePageServices.Loop => _world.Loop;

    Config.OvenlyConfig Recipe.IRecipePageServices.Config => _world.Config;

    Platform.IPreferences Recipe.IRecipePageServices.Preferences => _world.Preferences;

    Platform.IDialogs Recipe.IRecipePageServices.Dialogs => _world.Dialogs;

    Platform.IUrlOpener Recipe.IRecipePageServices.UrlOpener => _world.UrlOpener;

    Platform.IMailComposer Recipe.IRecipePageServices.MailComposer => _world.MailComposer;

    Platform.ITextClipboard Recipe.IRecipePageServices.Clipboard => _world.Clipboard;

    Platform.IShareSheet Recipe.IRecipePageServices.ShareSheet => _world.ShareSheet;

    Platform.IDeepLinkService Recipe.IRecipePageServices.DeepLinks => _world.DeepLinks;

    dwDatabseManager Recipe.IRecipePageServices.Backend => _world.Backend;

    Browse.PictureLoader Recipe.IRecipePageServices.Pictures => _world.Pictures;

    // The shell and the store, as the recipe page sees them (its keeping actions are below).
    Avalonia.Media.IImage Recipe.IRecipePageShell.BlankPicture => Manager._blankImage;

    Avalonia.Media.IImage Recipe.IRecipePageShell.NotAvailablePicture => Manager._notAvailable;

    float Recipe.IRecipePageShell.PictureRatio => Manager.cellimageratio;

    bool Recipe.IRecipePageShell.OpenedFromMealPlanner =>
        Manager._activePanels is { Count: >= 2 } stack && stack[^2]._whichpanel == dishwiseManager.ToCookPanel;

    bool Recipe.IRecipePageShell.IsFavourite(int id) => Store.doesFavExist(id);

    // The shell, as the shopping list sees it.
    public IReadOnlyList<string> ShopCategoryNames => Manager._categories;

    public IReadOnlyList<int> ShopCategoryIds => Manager._categoriesIDs;

    public void RequestShopCategories() => _world.Manager.Links.getCategoroies(false);

    public void ReopenShopping() => Manager.addShopping();

    // The panels and the screens over them, as the screen's input sees them.
    void IScreenLinks.TabChosen() => Manager.ClearLinkedRecipes();

    bool IScreenLinks.ScanOrQrShown => Manager._scanloaded || Manager._qrloaded;

    void IScreenLinks.Back() => Manager.back();

    bool IScreenLinks.LoginBack() => _world.Login.Back();

    bool IScreenLinks.CloseShareSheet()
    {
        if (_world.ShareSheet is not Platform.ShareSheetOverlay { SheetShown: true } sheet) return false;
        sheet.Close();
        return true;
    }

    bool IScreenLinks.CloseSurvey()
    {
        if (_world.Survey is not { IsShown: true } survey) return false;
        survey.ShowHide(false);
        return true;
    }

    bool IScreenLinks.CloseTopPanelOverlay() => Manager.Top.CloseOverlay();

    // The shell, as the scan screen and the QR reader see it.
    bool Scan.IScanShell.ScanShown
    {
        get => Manager._scanloaded;
        set => Manager._scanloaded = value;
    }

    bool Scan.IScanShell.QrShown
    {
        get => Manager._qrloaded;
        set => Manager._qrloaded = value;
    }

    void Scan.IScanShell.Back() => Manager.back();

    void Scan.IScanShell.OpenRecipe(string name) => Manager.getRecipeDetails(name, true, "");

    void Scan.IScanShell.BringShoppingToFront()
    {
        var manager = Manager;
        var pp = manager.panelLoaded(dishwiseManager.ShoppingPanel);
        if (pp != 0)
        {
            if (pp == manager._activePanels.Count - 1) manager.Top.setPosition(true);
            else manager.reOrderPanels(dishwiseManager.ShoppingPanel, pp);
        }
        else
        {
            manager.addPanel(dishwiseManager.ShoppingPanel);
            (manager._dwPanels[dishwiseManager.ShoppingPanel] as Shopping.dwPanelShopping)?.Setup_dwPanelShopping();
        }
    }

    void Scan.IScanShell.CollectGarbage() => Manager.gc();

    string Scan.IScanShell.ScreenSize => $"{_world.Root.Bounds.Width:F0}x{_world.Root.Bounds.Height:F0}";

    // The sign-in screens, as the account controller sees them (BackVerify is below).
    bool Account.ILoginPanels._verifyactive => _world.LoginIfMade?._verifyactive == true;

    IReadOnlyList<IInteractable> Account.ILoginPanels._signInBTNs => _world.Login._signInBTNs;

    IReadOnlyList<IInteractable> Account.ILoginPanels._signUpBTNs => _world.Login._signUpBTNs;

    void Account.ILoginPanels.SignIn() => _world.Login.SignIn();

    void Account.ILoginPanels.ShowVerify(string email) => _world.Login.ShowVerify(email);

    // The sign-in screens and the secure store, as the store sees them.
    public void BackSignIN() => _world.Login.BackSignIN();

    public void BackLogin() => _world.Login.BackLogin();

    public void BackVerify() => _world.Login.BackVerify();

    public void RemoveSecureValue(string key) => _world.SecureStore.Remove(key);
}
