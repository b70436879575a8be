namespace Ovenly.Platform;

/// <summary>Whether the device reports any network; no request is made to find out.</summary>
public interface IReachability
{
    bool IsReachable { get; }
}
