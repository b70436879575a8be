namespace Ovenly.Backend;

/// <summary>The survey panel (<c>survey</c>) as the survey requests fill and close it.</summary>
public interface ISurveyForm
{
    /// <summary>Puts <paramref name="comment"/> into the comment field.</summary>
    void SetComment(string comment);

    /// <summary>Presses star <paramref name="v"/> (from 0) of star row <paramref name="row"/> (0 recipes … 4 price).</summary>
    void PressedStar(int row, int v);

    /// <summary>Slides the survey in (true) or out (false).</summary>
    void ShowHide(bool v);
}
