namespace Ovenly.Shell;

/// <summary>The answers of a device on which no user has signed in yet.</summary>
public sealed class NoLocalUser : ILocalUserQueries
{
    /// <summary>The one instance.</summary>
    public static readonly NoLocalUser Instance = new();

    /// <inheritdoc />
    public int GetNumberUsers() => 0;

    /// <inheritdoc />
    public bool CheckVerfiedEmail() => false;

    /// <inheritdoc />
    public string GetUserEmail() => "";

    /// <inheritdoc />
    public void CreateServerShopping()
    {
    }
}
