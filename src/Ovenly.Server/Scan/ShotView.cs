namespace Ovenly.Server.Scan;

/// <summary>One region of a photo that looks like a book picture, with its hashes and best total distance.</summary>
public readonly record struct ShotView(ScanWindow Window, ImageHashes Hashes, int Score);
