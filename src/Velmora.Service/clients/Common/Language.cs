namespace Qel.Zentrel.Client;

/// <summary>The languages the game offers, by the user's language code.</summary>
public enum Language
{
    INVALID = 0,
    en_US = 1,
    es_US = 2,
}
