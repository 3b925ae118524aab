using System.Numerics;
using System.Text.Json;

namespace Engine.UI;

/// <summary>
/// The "rect" key of template objects: the object's UI rectangle.
/// <code>"rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "offsetMin": [0, 0], "offsetMax": [0, 0], "pivot": [0.5, 0.5] }</code>
/// Every entry is optional (a missing one keeps the default: fill the parent, pivot in the middle).
/// "anchoredPosition" and "sizeDelta" may stand instead of the offsets; entries apply in the order
/// written, so give the pivot before them.
/// </summary>
internal static class RectTemplateKey
{
    public const string Key = "rect";

    public static void Read(GameObject go, JsonElement value, TemplateContext ctx)
    {
        if (value.ValueKind != JsonValueKind.Object)
            throw ctx.Error("\"rect\" expects an object with anchorMin, anchorMax, offsetMin, offsetMax, pivot, anchoredPosition or sizeDelta");
        var rt = go.AddComponent<RectTransform>();
        foreach (var p in value.EnumerateObject())
        {
            Vector2 v() => ctx.For($"rect.{p.Name}").Convert<Vector2>(p.Value);
            switch (p.Name)
            {
                case "anchorMin": rt.anchorMin = v(); break;
                case "anchorMax": rt.anchorMax = v(); break;
                case "offsetMin": rt.offsetMin = v(); break;
                case "offsetMax": rt.offsetMax = v(); break;
                case "pivot": rt.pivot = v(); break;
                case "anchoredPosition": rt.anchoredPosition = v(); break;
                case "sizeDelta": rt.sizeDelta = v(); break;
                default:
                    throw ctx.Error($"unknown rect entry \"{p.Name}\" (anchorMin, anchorMax, offsetMin, offsetMax, pivot, anchoredPosition, sizeDelta)");
            }
        }
    }
}
