using Ovenly.Server.Catalogue;

namespace Ovenly.Server.Images;

/// <summary>
/// The image host: recipe pictures at "recipes/&lt;file&gt;", their thumbnails at "recipes/thumbnail/&lt;file&gt;",
/// chapter pictures at "recipes_categories/thumbnail/&lt;file&gt;", and the recipe video pages at
/// "videos/&lt;name&gt;". A name that is not a plain file name, or that no recipe or chapter has, is a 404.
/// </summary>
public static class ImageHostApi
{
    /// <summary>Registers the book's pictures (drawn into the data folder on first start).</summary>
    public static IServiceCollection AddImageHostApi(this IServiceCollection services) =>
        services.AddSingleton<BookPictures>();

    /// <summary>Maps the image host onto <paramref name="routes"/> (the "/ovenly_WIP/images" group).</summary>
    public static RouteGroupBuilder MapImageHostApi(this RouteGroupBuilder routes)
    {
        routes.MapGet("/recipes/{file}", (string file, BookPictures pictures) => Picture(pictures.Locate(PictureKind.Recipe, false, file)));
        routes.MapGet("/recipes/thumbnail/{file}", (string file, BookPictures pictures) => Picture(pictures.Locate(PictureKind.Recipe, true, file)));
        routes.MapGet("/recipes_categories/thumbnail/{file}", (string file, BookPictures pictures) => Picture(pictures.Locate(PictureKind.Chapter, true, file)));
        routes.MapGet(CatalogueApi.VideoPath + "{name}", (string name, CatalogueStore store) =>
            store.VideoOf(name) is { } video
                ? Results.Content(VideoPage.Html(video.Name, video.Image, video.Method), "text/html; charset=utf-8")
                : Results.NotFound());
        return routes;
    }

    private static IResult Picture(string? path) => path is null
        ? Results.NotFound()
        : Results.File(path, "image/jpeg", lastModified: File.GetLastWriteTimeUtc(path));
}
