namespace OrvaneToolkit.Tamberlin;

/// <summary>Where a key text lives: a bucket (one file; none for keys that start with their only "_") and an identifier in it.</summary>
public readonly record struct BucketAndId(string? Bucket, string Id);
