using Microsoft.Extensions.Options;
using Ovenly.Server.Storage;
using Ovenly.Server.Wire;

namespace Ovenly.Server.Users;

/// <summary>
/// The user-record scripts: registration, reading, deletion, the verification stamp and check, and the
/// survey. Each checks the access key first; a wrong key gets status 403 with an empty body and changes
/// nothing. "No such user" is an empty answer, which the app reads as failure.
/// </summary>
public static class UserRecordsApi
{
    /// <summary>Longest user id accepted (identity-service ids are 28 characters).</summary>
    public const int MaxUserId = 128;
    /// <summary>Longest survey comment accepted.</summary>
    public const int MaxComment = 4000;

    private static readonly string[] Ratings = ["recipes", "shoppinglist", "easeofuse", "layout", "price"];

    /// <summary>
    /// Registers the access-key check and the user-record store: users.db in the data folder, or the shared
    /// PostgreSQL database named by <see cref="ServerOptions.Database"/>.
    /// </summary>
    public static IServiceCollection AddUserRecordsApi(this IServiceCollection services)
    {
        services.AddSingleton<IUserRecordStore>(sp =>
        {
            var options = sp.GetRequiredService<IOptions<ServerOptions>>().Value;
            var clock = sp.GetRequiredService<TimeProvider>();
            return sp.GetRequiredService<StoreChoice>().Shared is { } shared
                ? new PostgresUserRecordStore(shared, clock)
                : new UserRecordStore(new SqliteDatabase(Path.Combine(options.DataDir, ServerServices.UsersFile)), clock);
        });
        services.AddSingleton<AccessKey>();
        return services;
    }

    /// <summary>Maps every user-record script onto <paramref name="routes"/> (the "/ovenly_WIP/api" group).</summary>
    public static RouteGroupBuilder MapUserRecordsApi(this RouteGroupBuilder routes)
    {
        var scripts = routes.MapGroup("").AddEndpointFilter<CleanFailureFilter>();

        scripts.MapPost("/addUser.php", (HttpContext http, AccessKey key, IUserRecordStore users) => WithKey(http, key, form =>
        {
            var userid = UserId(form);
            var username = Field(form, "username", 100);
            var email = Field(form, "email", 254);
            var postcode = Field(form, "postcode", 32);
            var measuring = form.GetInt("measuring");
            if (userid is null || username is null || email is null || postcode is null || measuring is not (>= 0 and < 100))
                return WireAnswers.BadInput();
            users.Register(userid, username, email, postcode, measuring.Value);
            return WireAnswers.Success();
        }));

        scripts.MapPost("/getUser.php", (HttpContext http, AccessKey key, IUserRecordStore users) => WithKey(http, key, form =>
            UserId(form) is not { } userid ? WireAnswers.BadInput()
            : users.Find(userid) is { } user ? WireAnswers.Record(user)
            : WireAnswers.Nothing()));

        scripts.MapPost("/deleteUser.php", (HttpContext http, AccessKey key, IUserRecordStore users) => WithKey(http, key, form =>
            UserId(form) is not { } userid ? WireAnswers.BadInput()
            : users.Delete(userid) ? WireAnswers.Success()
            : WireAnswers.Failure()));

        scripts.MapPost("/getCurrentDate.php", (HttpContext http, AccessKey key, IUserRecordStore users) => WithKey(http, key, form =>
        {
            // The app sends an empty id when it holds no single local user: there is nobody to check.
            if (form.Get("userid") is not { } userid || userid.Length > MaxUserId)
                return WireAnswers.BadInput();
            return users.Find(userid) is { } user
                ? WireAnswers.Text(user.verifieddate + ":" + users.Now())
                : WireAnswers.Nothing();
        }));

        scripts.MapPost("/updateUserVerified.php", (HttpContext http, AccessKey key, IUserRecordStore users) => WithKey(http, key, form =>
            UserId(form) is not { } userid ? WireAnswers.BadInput()
            : users.MarkVerified(userid) is { } stamp ? WireAnswers.Text(stamp)
            : WireAnswers.Nothing()));

        scripts.MapPost("/getSurvey.php", (HttpContext http, AccessKey key, IUserRecordStore users) => WithKey(http, key, form =>
            UserId(form) is not { } userid ? WireAnswers.BadInput()
            : users.Survey(userid) is { } survey ? WireAnswers.Record(survey)
            : WireAnswers.Nothing()));

        scripts.MapPost("/editSurvey.php", (HttpContext http, AccessKey key, IUserRecordStore users) => WithKey(http, key, form =>
        {
            var userid = UserId(form);
            var comment = Field(form, "comment", MaxComment);
            var ratings = Ratings.Select(form.GetInt).ToArray();
            if (userid is null || comment is null || ratings.Any(r => r is not (>= 0 and <= 5)))
                return WireAnswers.BadInput();
            var saved = users.SaveSurvey(new surveyMap
            {
                userid = userid, comment = comment, recipes = ratings[0]!.Value, shoppinglist = ratings[1]!.Value,
                easeofuse = ratings[2]!.Value, layout = ratings[3]!.Value, price = ratings[4]!.Value,
            });
            return saved ? WireAnswers.Success() : WireAnswers.Failure();
        }));

        return routes;
    }

    private static async Task<IResult> WithKey(HttpContext http, AccessKey key, Func<FormInput, IResult> script)
    {
        var form = await FormInput.ReadAsync(http);
        if (form.Refusal is { } refusal)
            return refusal;
        if (!key.Matches(form.Get("key")))
            return WireAnswers.Forbidden();
        return script(form);
    }

    /// <summary>The "userid" field when present, not empty and of a sane length.</summary>
    private static string? UserId(FormInput form) =>
        form.Get("userid") is { Length: > 0 and <= MaxUserId } id ? id : null;

    private static string? Field(FormInput form, string name, int maxLength) =>
        form.Get(name) is { } value && value.Length <= maxLength ? value : null;
}
