namespace Ovenly.Server.Seed;

/// <summary>The readable time texts of a recipe record ("45 mins", "1 hr 30 mins").</summary>
public static class TimeTexts
{
    /// <summary>Minutes written in hours and minutes.</summary>
    public static string Of(int minutes)
    {
        if (minutes < 60)
            return $"{minutes} mins";
        var h = minutes / 60;
        var m = minutes % 60;
        var hours = h == 1 ? "1 hr" : $"{h} hrs";
        return m == 0 ? hours : $"{hours} {m} {(m == 1 ? "min" : "mins")}";
    }
}
