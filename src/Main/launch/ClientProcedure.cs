using Framework.Procedure;

namespace Main;

/// <summary>A procedure of the start-up chain: it works on the context of the world it was made for.</summary>
public abstract class ClientProcedure : ProcedureBase
{
    private ClientContext? context;

    /// <summary>The world's context, handed by the start-up when it makes the chain; unset, the current world's at first use.</summary>
    internal ClientContext? Given
    {
        init => context = value;
    }

    /// <summary>The key's text in the current language.</summary>
    protected string Text(string key) => Context.Localization!.GetString(key);

    /// <summary>The key's text in the current language, formatted with <paramref name="args"/>.</summary>
    protected string Text(string key, params object?[] args) => Context.Localization!.GetString(key, args);

    /// <summary>The context of the procedure's world.</summary>
    protected ClientContext Context =>
        context ??= ClientContext.Current ?? throw new InvalidOperationException("A start-up procedure runs in a world: none is current.");
}
