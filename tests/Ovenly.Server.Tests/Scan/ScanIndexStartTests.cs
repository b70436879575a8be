using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Ovenly.Server;
using Ovenly.Server.Scan;

namespace Ovenly.Tests.Scan;

/// <summary>When the scan index of the book's pictures is built: at start, or when the host asks (the desktop app, once it has settled).</summary>
public class ScanIndexStartTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_index_is_built_at_start_or_when_the_host_asks_for_it(bool atStart)
    {
        var ct = TestContext.Current.CancellationToken;
        var root = Path.Combine(Path.GetTempPath(), "ovenly-scan-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await OvenlyServer.StartAsync(o =>
            {
                o.DataDir = root;
                o.BuildScanIndexAtStart = atStart;
            }, ct);
            var index = server.Services.GetRequiredService<ScanService>().Index;
            if (atStart)
            {
                // Built in the background once the server runs, without a scan asking.
                var clock = Stopwatch.StartNew();
                while (index.Latest.Entries.Count == 0)
                {
                    Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the index was not built at start");
                    await Task.Delay(20, ct);
                }
            }
            else
            {
                Assert.Empty(index.Latest.Entries);
                await ScanApi.PrepareIndex(server.Services);
                Assert.NotEmpty(index.Latest.Entries);
                // Asked again, it is the same index: nothing is built twice.
                var built = index.Latest;
                await ScanApi.PrepareIndex(server.Services);
                Assert.Same(built, index.Latest);
            }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}
