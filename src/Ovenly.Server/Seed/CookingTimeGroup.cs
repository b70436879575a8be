namespace Ovenly.Server.Seed;

/// <summary>A cooking-time group: every recipe whose total time is at most <paramref name="MaxMinutes"/> and above the previous group's bound.</summary>
public sealed record CookingTimeGroup(int Id, string Title, int MaxMinutes);
