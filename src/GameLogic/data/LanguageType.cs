namespace GameLogic.Data;

/// <summary>Display languages. The names are the stored language codes, the numbers index a text's translations.</summary>
public enum LanguageType
{
    zh = 0,
    en = 1,
}
