namespace Ovenly.Store;

/// <summary>Hooks that do nothing: the store on its own, before the other controllers are plugged in.</summary>
public sealed class NoLocalStoreHooks : ILocalStoreHooks
{
    /// <summary>The one instance.</summary>
    public static readonly NoLocalStoreHooks Instance = new();

    private NoLocalStoreHooks()
    {
    }
}
