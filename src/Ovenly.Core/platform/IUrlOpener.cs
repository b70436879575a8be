namespace Ovenly.Platform;

/// <summary>Opens web addresses, "mailto:" and "sms:" links with the system's handler.</summary>
public interface IUrlOpener
{
    /// <summary>Returns false when nothing could open the address.</summary>
    bool Open(string url);
}
