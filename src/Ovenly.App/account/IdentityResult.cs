namespace Ovenly.Account;

/// <summary>The completion of an identity operation: its outcome and, when it failed, its errors in order.</summary>
public sealed record IdentityResult(IdentityOutcome Outcome, IReadOnlyList<IdentityError> Errors)
{
    /// <summary>A success.</summary>
    public static readonly IdentityResult Success = new(IdentityOutcome.Succeeded, []);

    /// <summary>A cancelled operation.</summary>
    public static readonly IdentityResult Cancelled = new(IdentityOutcome.Cancelled, []);

    /// <summary>A failure with the given errors.</summary>
    public static IdentityResult Failure(params IdentityError[] errors) => new(IdentityOutcome.Failed, errors);

    /// <summary>A failure with one error of a code.</summary>
    public static IdentityResult Failure(string code) => Failure(new IdentityError(IdentityError.KindOf(code), code));

    /// <summary>True for a success.</summary>
    public bool IsSucceeded => Outcome == IdentityOutcome.Succeeded;
}
