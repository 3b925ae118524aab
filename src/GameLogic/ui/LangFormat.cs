using System.Globalization;
using GameLib.View;

namespace GameLogic.UI;

/// <summary>A window's text with values put in, as every window writes it.</summary>
public static class LangFormat
{
    /// <summary>The text for <paramref name="key"/> in the current language with <paramref name="args"/> in its places, numbers written invariantly.</summary>
    public static string FormatLang(this UIView ui, string key, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, ui.GetLang(key), args);
}
