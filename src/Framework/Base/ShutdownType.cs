namespace Framework.Base;

/// <summary>How far <see cref="BaseComponent.Shutdown"/> goes.</summary>
public enum ShutdownType
{
    /// <summary>Shut the framework's components down; the app keeps running.</summary>
    None = 0,

    /// <summary>Shut the framework down and end the app.</summary>
    Quit = 1,
}
