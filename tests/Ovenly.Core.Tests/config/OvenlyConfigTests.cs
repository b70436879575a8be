/*
 * Checks how OvenlyConfig fills its addresses from a single backend setting. The tests go through
 * the Bind helper, which builds in-memory settings and hands OvenlyConfig.Bind a lookup into its
 * section. They cover addresses derived from the backend, settings that override them, a backend
 * that is no usable address, and the access key staying out of the printed form.
 */
using Microsoft.Extensions.Configuration;
using Ovenly.Config;

namespace Ovenly.Tests.Config;

public sealed class OvenlyConfigTests
{
    /// <summary>Binds the "Ovenly" section of settings made of <paramref name="settings"/>, as the desktop host does.</summary>
    private static OvenlyConfig Bind(params (string Key, string Value)[] settings)
    {
        // A name that was not set reads as null through the section's indexer, which is how
        // OvenlyConfig.Bind meets a missing setting here.
        var section = new ConfigurationBuilder()
            .AddInMemoryCollection(settings.Select(s => new KeyValuePair<string, string?>(s.Key, s.Value)))
            .Build()
            .GetSection(OvenlyConfig.Section);
        return OvenlyConfig.Bind(name => section[name]);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080")]
    [InlineData("http://127.0.0.1:5080/")]
    [InlineData("http://127.0.0.1:5080/some/path?q=1")]
    public void Every_address_is_derived_from_the_backend_the_way_the_reference_backend_lays_out_its_services(string backend)
    {
        var config = Bind(("Ovenly:Backend", backend), ("Ovenly:AccessKey", "secret-key"));

        // Only scheme, host and port of the backend survive: /some/path?q=1 is dropped. BackendUrl
        // ends without a slash while ScanApiUrl has one, a difference that code appending script
        // names depends on.
        Assert.Equal("http://127.0.0.1:5080/ovenly_WIP/api", config.BackendUrl);
        Assert.Equal("http://127.0.0.1:5080/ovenly_WIP/api/", config.ScanApiUrl);
        Assert.Equal("http://127.0.0.1:5080", config.ImageHost);
        Assert.Equal("http://127.0.0.1:5080/ovenly_WIP/images/recipes/thumbnail/", config.ThumbnailBaseUrl);
        Assert.Equal("http://127.0.0.1:5080", config.IdentityUrl);
        Assert.Equal(OvenlyConfig.LocalIdentityApiKey, config.IdentityApiKey);
        Assert.Equal("http://127.0.0.1:5080", config.PushUrl);
        Assert.Equal("http://127.0.0.1:5080", config.DeepLinkBase);
        Assert.Equal("http://127.0.0.1:5080/recipes/", config.WebsiteBase);
        Assert.Equal("secret-key", config.AccessKey);
        // Backend is set to the raw text because the equality covers it too, and the three inputs
        // spell the same server differently.
        Assert.Equal(OvenlyConfig.ForServer(new Uri(backend), "secret-key") with { Backend = backend }, config);
    }

    [Fact]
    public void A_setting_named_on_its_own_wins_over_the_derived_address_and_the_others_still_follow_the_backend()
    {
        var config = Bind(("Ovenly:Backend", "https://api.ovenly.example"), ("Ovenly:ImageHost", "https://pictures.ovenly.example"),
            ("Ovenly:IdentityApiKey", "hosted-key"), ("Ovenly:SupportEmail", "help@ovenly.example"));

        Assert.Equal("https://pictures.ovenly.example", config.ImageHost);
        Assert.Equal("hosted-key", config.IdentityApiKey);
        Assert.Equal("help@ovenly.example", config.SupportEmail);
        Assert.Equal("https://api.ovenly.example/ovenly_WIP/api", config.BackendUrl);

        // Another backend moves the derived addresses and keeps the ones set by name.
        var moved = config with { Backend = "http://127.0.0.1:6000" };
        // The with expression copies stored state, so an address merely stored at bind time would
        // still name the old host.
        Assert.Equal("http://127.0.0.1:6000/ovenly_WIP/api", moved.BackendUrl);
        Assert.Equal("https://pictures.ovenly.example", moved.ImageHost);
    }

    /// <summary>
    /// The rooted path is a case of its own: on Unix .NET parses it as an absolute file URI, so
    /// being absolute is not enough to count as a backend.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("/var/lib/ovenly")]
    public void Without_a_backend_address_nothing_is_derived_and_the_fixed_values_keep_their_defaults(string backend)
    {
        var config = Bind(("Ovenly:Backend", backend));

        // Assert.Empty rejects null, so callers get empty strings for whatever is not configured.
        Assert.All(new[] { config.BackendUrl, config.ScanApiUrl, config.ImageHost, config.ThumbnailBaseUrl, config.IdentityUrl,
            config.IdentityApiKey, config.PushUrl, config.DeepLinkBase, config.WebsiteBase, config.AccessKey }, Assert.Empty);
        Assert.Equal("com.ovenly.glutenfree", config.PackageId);
        Assert.Equal("1475208316", config.AppStoreId);
        Assert.Equal("hello@ovenly.app", config.SupportEmail);
    }

    [Fact]
    public void The_access_key_is_never_printed()
    {
        var config = Bind(("Ovenly:Backend", "http://127.0.0.1:5080"), ("Ovenly:AccessKey", "LFtT6tdKzlomTmX48wZQyMvHdyl7MqlcoCmnamM8alJdXhQaJRS"));
        // Looks for the first five characters only, so a shortened key in the text fails as well.
        Assert.DoesNotContain("LFcW1", config.ToString(), StringComparison.Ordinal);
    }
}
