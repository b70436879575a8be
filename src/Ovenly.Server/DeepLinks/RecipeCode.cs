using QRCoder;

namespace Ovenly.Server.DeepLinks;

/// <summary>
/// The printable QR code of a recipe: it carries the recipe's name, which the app's recipe-code reader puts on
/// the shopping list. Black on white, with the standard quiet zone of four modules, medium error correction so a
/// smudged print still reads.
/// </summary>
public static class RecipeCode
{
    /// <summary>Pixels per module: a 25-module code of a short name comes out near 330 pixels square.</summary>
    public const int PixelsPerModule = 10;

    /// <summary>The code of <paramref name="recipeName"/> as a PNG picture.</summary>
    public static byte[] Png(string recipeName)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(recipeName, QRCodeGenerator.ECCLevel.M, forceUtf8: true);
        return new PngByteQRCode(data).GetGraphic(PixelsPerModule);
    }
}
