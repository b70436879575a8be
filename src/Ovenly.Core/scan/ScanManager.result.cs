namespace Ovenly.Scan;

public sealed partial class ScanManager
{
    /// <summary>
    /// A candidate: one thumbnail the scan API reported, with its three distances. An unmeasured kind holds a
    /// placeholder (64 from a first pass, 0 from a later full pass).
    /// </summary>
    public sealed class result
    {
        /// <summary>The thumbnail's file name exactly as the scan API wrote it.</summary>
        public string _name { get; set; } = "";

        /// <summary>Average-hash distance.</summary>
        public int ahash { get; set; }

        /// <summary>Perceptual-hash distance.</summary>
        public int phash { get; set; }

        /// <summary>Difference-hash distance.</summary>
        public int dhash { get; set; }

        /// <summary>The ranking value: the measured distance after a first pass, the sum after a combination.</summary>
        public float comboresult { get; set; }

        /// <summary>Stores <paramref name="distance"/> in the field of <paramref name="kind"/>.</summary>
        public void Set(ScanHashKind kind, int distance)
        {
            if (kind == ScanHashKind.Average) ahash = distance;
            else if (kind == ScanHashKind.Perceptual) phash = distance;
            else dhash = distance;
        }

        /// <inheritdoc />
        public override string ToString() => $"{_name} a={ahash} p={phash} d={dhash} combo={comboresult}";
    }
}
