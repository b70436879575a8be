using Ovenly.Server.Scan;
using Ovenly.Shell;

namespace Ovenly.Tests.Scan;

/// <summary>What the privacy page promises about scan photos is what the server does with them.</summary>
public class ScanPhotoPrivacyTests
{
    [Fact]
    public void The_privacy_page_states_the_time_the_server_keeps_an_unconfirmed_scan_photo()
    {
        var text = string.Join(" ", InfoPageTexts.Privacy.Sections.Single(s => s.Heading == "Scanning a page").Paragraphs);
        var minutes = new ScanOptions().UnconfirmedPhotoLifetime.TotalMinutes;

        Assert.Contains("at once when you confirm the result", text);
        Assert.Contains($"otherwise {minutes:0} minutes after you took it", text);
    }
}
