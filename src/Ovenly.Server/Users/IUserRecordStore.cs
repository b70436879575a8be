namespace Ovenly.Server.Users;

/// <summary>
/// Where the user records and survey answers live: <see cref="UserRecordStore"/> (SQLite in the data folder) or
/// <see cref="PostgresUserRecordStore"/> (shared by several instances).
/// </summary>
public interface IUserRecordStore
{
    /// <summary>Creates the tables when missing.</summary>
    void EnsureCreated();

    /// <summary>The current stamp.</summary>
    string Now();

    /// <summary>Registers a user, or updates the details of one registered before (the verification stays).</summary>
    void Register(string userid, string username, string email, string postcode, int measuring);

    /// <summary>A user's record, or null.</summary>
    appUser? Find(string userid);

    /// <summary>Deletes a user and their survey; false when there was no such user.</summary>
    bool Delete(string userid);

    /// <summary>Marks a user verified, stamping the first verification only; the stored stamp, or null for no such user.</summary>
    string? MarkVerified(string userid);

    /// <summary>A user's survey: the stored answers, all 0 when they have given none, null for no such user.</summary>
    surveyMap? Survey(string userid);

    /// <summary>Stores a user's survey answers; false when there is no such user.</summary>
    bool SaveSurvey(surveyMap survey);
}
