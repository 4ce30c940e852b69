namespace Engine.Raylib.Tests;

/// <summary>The window library allows one window per process, so window tests run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
