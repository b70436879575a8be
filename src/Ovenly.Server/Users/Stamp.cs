using System.Globalization;

namespace Ovenly.Server.Users;

/// <summary>The 12-digit stamp of the wire format: year, month, day, hour (24 h) and minute, in UTC.</summary>
public static class Stamp
{
    /// <summary>The stamp that stands for none (not verified).</summary>
    public const string None = "000000000000";

    /// <summary>The stamp of a moment.</summary>
    public static string Of(DateTimeOffset moment) => moment.UtcDateTime.ToString("yyyyMMddHHmm", CultureInfo.InvariantCulture);
}
