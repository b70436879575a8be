using System.Net;
using System.Text;

namespace Ovenly.Tests.Shopping;

/// <summary>
/// The backend as the shopping panel meets it: every shop-category request gets the same fixed list, anything
/// else an empty answer, so the headings a rebuild may show never change while a test runs.
/// </summary>
internal sealed class CategoriesBackend : HttpMessageHandler
{
    public static readonly (int Id, string Name)[] Categories = [(1, "Fruit & Veg"), (3, "Dairy & Eggs"), (5, "Cupboard")];

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.RequestUri!.AbsolutePath.EndsWith("/getCategories.php", StringComparison.Ordinal)
            ? "{\"categories\":[" + string.Join(",", Categories.Select(c => $"{{\"id\":{c.Id},\"category\":\"{c.Name}\"}}")) + "]}"
            : "";
        return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8) });
    }
}
