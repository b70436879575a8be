/*
 * Checks how ImageHasher.Compute turns a grey picture into three 64-bit hashes, read here as A, P
 * and D. Ramps and halves pin A and D to exact values, a transposed picture pins the bit layout of
 * P, and a turned window is compared with a turned bitmap. The remaining tests set the tolerance:
 * a slightly distorted copy may differ by at most 36 bits in sum, while two different pictures
 * must differ by at least 40, so the two limits have to be changed together.
 */
using Ovenly.Server.Scan;
using SkiaSharp;

namespace Ovenly.Tests.Scan;

public class ImageHasherTests
{
    private static GrayImage Pattern(Func<int, int, float> luma, int size = 64)
    {
        var values = new float[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                values[y * size + x] = luma(x, y);
        return GrayImage.FromLuma(size, size, values);
    }

    /// <summary>
    /// A difference bit is set only where luma rises from left to right, hence 0 for level rows and
    /// for a falling edge. The 0x18 rows of "left half dark" fit nine columns for eight
    /// comparisons: the middle column covers x 28.4 to 35.6, mixes both halves and so gives two
    /// rises, 00011000.
    /// </summary>
    public static TheoryData<string, ulong, ulong> KnownPatterns => new()
    {
        // pattern, average hash, difference hash (first cell is the top bit)
        { "brighter to the right", 0x0F0F0F0F0F0F0F0FUL, 0xFFFFFFFFFFFFFFFFUL },
        { "brighter to the bottom", 0x00000000FFFFFFFFUL, 0UL },
        { "left half dark", 0x0F0F0F0F0F0F0F0FUL, 0x1818181818181818UL },
        { "left half bright", 0xF0F0F0F0F0F0F0F0UL, 0UL },
    };

    [Theory]
    [MemberData(nameof(KnownPatterns))]
    public void Known_patterns_give_known_average_and_difference_hashes(string pattern, ulong average, ulong difference)
    {
        // The last arm serves "left half bright" but takes any unknown name too, so a new row in
        // KnownPatterns needs its own arm here.
        var image = Pattern(pattern switch
        {
            "brighter to the right" => (x, _) => x * 4f,
            "brighter to the bottom" => (_, y) => y * 4f,
            "left half dark" => (x, _) => x < 32 ? 20 : 230,
            _ => (x, _) => x < 32 ? 230 : 20,
        });

        var hashes = ImageHasher.Compute(image);

        Assert.Equal(average.ToString("X16"), hashes.A.ToString("X16"));
        Assert.Equal(difference.ToString("X16"), hashes.D.ToString("X16"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void Transposing_a_picture_transposes_its_perceptual_hash(int picture)
    {
        // The DCT of a transposed picture is the transposed DCT, so each bit must move with it.
        using var bitmap = TestPictures.Draw(picture, 64);
        var image = GrayImage.FromBitmap(bitmap, 64);
        var luma = new float[64 * 64];
        var transposed = new float[64 * 64];
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
            {
                // A one-pixel window reads back a single luma value, and both pictures then go
                // through FromLuma, so they differ only in their axes.
                luma[y * 64 + x] = (float)image.Mean(x, y, x + 1, y + 1);
                transposed[x * 64 + y] = luma[y * 64 + x];
            }

        var p = ImageHasher.Compute(GrayImage.FromLuma(64, 64, luma)).P;
        var pT = ImageHasher.Compute(GrayImage.FromLuma(64, 64, transposed)).P;

        Assert.Equal(Transpose(p).ToString("X16"), pT.ToString("X16"));
    }

    private static ulong Transpose(ulong bits)
    {
        // Row r, column c sits at bit 63 - (r * 8 + c), so the cell in row 0, column 1 moves from
        // bit 62 to bit 55.
        ulong t = 0;
        for (var r = 0; r < 8; r++)
            for (var c = 0; c < 8; c++)
                if ((bits & (1UL << (63 - (r * 8 + c)))) != 0)
                    t |= 1UL << (63 - (c * 8 + r));
        return t;
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(1, 5)]
    [InlineData(3, 9)]
    public void A_turned_window_hashes_like_the_turned_picture(int turns, int picture)
    {
        using var bitmap = TestPictures.Draw(picture);
        using var turned = TestPictures.Distort(bitmap, turns: -turns); // counter-clockwise by the same quarters
        var direct = ImageHasher.Compute(GrayImage.FromBitmap(turned, 256));
        var image = GrayImage.FromBitmap(bitmap, 256);

        // Subtraction binds tighter than &, so 1, 2 and 3 turns become 3, 2 and 1. One path turns
        // the bitmap before the grey reduction, the other turns the window after it, which is why
        // up to 3 differing bits are accepted.
        var viaWindow = ImageHasher.Compute(image, ScanWindow.Whole(image) with { Turn = 4 - turns & 3 });

        Assert.True(direct.TotalDistanceTo(viaWindow) <= 3, $"distance {direct.TotalDistanceTo(viaWindow)}");
    }

    public static TheoryData<string, float, float, float, float, int> Distortions => new()
    {
        // name, keep, degrees, blur, light, jpeg quality; each kind must stay within 16, the three together within 36
        { "jpeg 100", 1, 0, 0, 1, 100 },
        { "jpeg 60", 1, 0, 0, 1, 60 },
        { "blur 1.5 px", 1, 0, 1.5f, 1, 90 },
        { "25 % darker", 1, 0, 0, 0.75f, 90 },
        { "25 % brighter", 1, 0, 0, 1.25f, 90 },
        { "3 % crop", 0.97f, 0, 0, 1, 90 },
        { "2 degrees", 1, 2, 0, 1, 90 },
    };

    [Theory]
    [MemberData(nameof(Distortions))]
    public void Small_distortions_keep_every_kind_near(string name, float keep, float degrees, float blur, float light, int quality)
    {
        for (var picture = 0; picture < 6; picture++)
        {
            using var bitmap = TestPictures.Draw(picture);
            using var distorted = TestPictures.Distort(bitmap, keep, degrees, blur, light);
            using var decoded = SKBitmap.Decode(TestPictures.Jpeg(distorted, quality));
            var original = ImageHasher.Compute(GrayImage.FromBitmap(bitmap, 128));
            var photo = ImageHasher.Compute(GrayImage.FromBitmap(decoded, 128));

            foreach (var kind in Enum.GetValues<HashKind>())
            {
                var d = original.DistanceTo(photo, kind);
                Assert.True(d <= 16, $"{name}, picture {picture}, {kind}: {d}");
            }
            // The sum is held tighter than 3 * 16 = 48: distances of 13, 12 and 12 pass one by one
            // but fail together.
            Assert.True(original.TotalDistanceTo(photo) <= 36, $"{name}, picture {picture}: {original.TotalDistanceTo(photo)}");
        }
    }

    [Fact]
    public void Identical_pictures_are_at_distance_zero()
    {
        using var bitmap = TestPictures.Draw(4);
        var a = ImageHasher.Compute(GrayImage.FromBitmap(bitmap, 128));
        var b = ImageHasher.Compute(GrayImage.FromBitmap(bitmap, 128));
        Assert.Equal(0, a.TotalDistanceTo(b));
    }

    [Fact]
    public void Different_pictures_are_far_apart_in_sum()
    {
        var hashes = Enumerable.Range(0, 12).Select(n =>
        {
            using var bitmap = TestPictures.Draw(n);
            return ImageHasher.Compute(GrayImage.FromBitmap(bitmap, 128));
        }).ToList();

        for (var i = 0; i < hashes.Count; i++)
            for (var j = i + 1; j < hashes.Count; j++)
                Assert.True(hashes[i].TotalDistanceTo(hashes[j]) >= 40, $"pictures {i} and {j}: {hashes[i].TotalDistanceTo(hashes[j])}");
    }
}
