namespace Ovenly.Scan;

/// <summary>One match line of a comparison answer: a thumbnail's file name and its Hamming distance.</summary>
public readonly record struct ScanMatch(string Name, int Distance);
