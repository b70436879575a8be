namespace Ovenly.Backend;

/// <summary>The survey panel (<c>survey</c>) as the survey requests fill and close it.</summary>
public interface ISurveyForm
{
    /// <summary>Puts <paramref name="comment"/> into the comment field.</summary>
    void SetComment(string comment);

    /// <summary>Shows <paramref name="rating"/> stars (0 for none) on star row <paramref name="row"/> (0 recipes … 4 price), whatever it showed before.</summary>
    void SetRating(int row, int rating);

    /// <summary>Slides the survey in (true) or out (false).</summary>
    void ShowHide(bool v);
}
