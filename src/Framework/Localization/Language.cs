namespace Framework.Localization;

/// <summary>Languages the client can show. Settings store the member name, so names never change; values carry no meaning.</summary>
public enum Language
{
    Unspecified = 0,
    English,
    Indonesian,
    ChineseSimplified,
    ChineseTraditional,
    Vietnamese,
    Thai,
    French,
    German,
    Spanish,
    Portuguese,
    PortugueseBrazil,
    Russian,
    Japanese,
    Korean,
    Italian,
    Turkish,
    Arabic,
    Hindi,
    Malay,
    Filipino,
    Dutch,
    Polish,
}
