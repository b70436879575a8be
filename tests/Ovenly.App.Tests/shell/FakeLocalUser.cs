using Ovenly.Shell;

namespace Ovenly.Tests.Shell;

/// <summary>Stands in for the local store's user queries until a test needs the real store.</summary>
public sealed class FakeLocalUser(int users, bool verified, string email) : ILocalUserQueries
{
    public int CreateServerShoppingCalls { get; private set; }

    public int GetNumberUsers() => users;

    public bool CheckVerfiedEmail() => verified;

    public string GetUserEmail() => email;

    public void CreateServerShopping() => CreateServerShoppingCalls++;
}
