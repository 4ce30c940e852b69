namespace ResourceFormats;

/// <summary>One asset of a version list and the resource (by name, any variant) that holds it.</summary>
public sealed record AssetEntry(string Name, string ResourceName);
