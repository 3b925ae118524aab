/*
 * Checks that JSON templates turn into live UI objects with the right rectangles, widget fields
 * and references, and that bad rectangles are reported clearly. Each test parses a template and
 * instantiates it under the 1280 × 720 canvas set up by UITest; the window test then also clicks
 * the result to show that its references work.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

// Engine.Image (pixels) sits in an enclosing namespace; the widget is meant here.
using Image = Engine.UI.Image;

public class UITemplateTests : UITest
{
    /// <summary>
    /// References are paths from the window's root, not from the object that holds them: Sound
    /// names its own child as "Sound/Check".
    /// </summary>
    private const string Window = """
        {
          "name": "setUI",
          "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0.5], "sizeDelta": [600, 400] },
          "components": [ { "type": "Image", "color": "#202030E0" }, { "type": "ToggleGroup", "allowSwitchOff": true } ],
          "children": [
            { "name": "Title",
              "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "offsetMin": [20, -70], "offsetMax": [-20, -10] },
              "components": [ { "type": "Text", "text": "设置", "fontSize": 36, "alignment": "MiddleCenter", "color": "#FFFFFF" } ] },
            { "name": "Close",
              "rect": { "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1], "anchoredPosition": [-10, -10], "sizeDelta": [40, 40] },
              "components": [ { "type": "Image" }, { "type": "Button", "targetGraphic": { "ref": "Close" } } ] },
            { "name": "Sound",
              "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "offsetMin": [20, 20], "offsetMax": [70, 70] },
              "components": [ { "type": "RectTransform", "pivot": [0, 0] }, { "type": "Image" },
                              { "type": "Toggle", "graphic": { "ref": "Sound/Check" }, "group": { "ref": "" } } ],
              "children": [ { "name": "Check", "components": [ { "type": "Image", "color": "#00FF00" } ] } ] }
          ]
        }
        """;

    [Fact]
    public void WindowTemplatesCarryRectanglesAndWidgetFields()
    {
        var window = Template.Parse(Window, "setui.prefab").Instantiate(Canvas.transform);

        // Centred on (640, 360), so the lower-left corner is (640 - 300, 360 - 200).
        Assert.Equal(new Rect(340, 160, 600, 400), window.GetComponent<RectTransform>()!.canvasRect);
        var title = window.transform.Find("Title")!.gameObject.GetComponent<Text>()!;
        // The window's top edge is at 560. The offsets of -70 and -10 from it give y 490 to 550,
        // and the 20 unit insets leave 600 - 40 = 560 of width.
        Assert.Equal(new Rect(360, 490, 560, 60), title.rectTransform.canvasRect);
        Assert.Equal(("设置", 36, TextAnchor.MiddleCenter, Color.White), (title.text, title.fontSize, title.alignment, title.color));

        var close = window.transform.Find("Close")!.gameObject;
        // The pivot is the upper-right corner, placed 10 units in from the window's corner (940,
        // 560). That is (930, 550), and taking off 40 each way gives (890, 510).
        Assert.Equal(new Rect(890, 510, 40, 40), close.GetComponent<RectTransform>()!.canvasRect);
        Assert.Same(close.GetComponent<Image>(), close.GetComponent<Button>()!.targetGraphic);

        // A listed RectTransform component is the same one the "rect" key fills.
        var sound = window.transform.Find("Sound")!.gameObject;
        Assert.Single(sound.GetComponents<RectTransform>());
        // The pivot comes from the components entry and the offsets from "rect", so both sources
        // must end up on one component.
        Assert.Equal(new Vector2(0, 0), sound.GetComponent<RectTransform>()!.pivot);
        var toggle = sound.GetComponent<Toggle>()!;
        Assert.Same(window.GetComponent<ToggleGroup>(), toggle.group);
        var check = window.transform.Find("Sound/Check")!.gameObject.GetComponent<Image>()!;
        // The toggle starts off, so it has switched its check graphic off too.
        Assert.False(check.enabled);

        // An object without "rect" fills its parent.
        Assert.Equal(new Rect(360, 180, 50, 50), check.rectTransform.canvasRect);
        // The centre of Sound, whose corner is (340 + 20, 160 + 20) and whose side is 50.
        Click(Px(385, 205));
        Assert.True(toggle.isOn);
        Assert.True(check.enabled);
    }

    /// <summary>
    /// The cases are a value of the wrong kind, an unknown key and a vector with too few numbers.
    /// </summary>
    [Theory]
    [InlineData("\"rect\": [0, 0]", "expects an object")]
    [InlineData("\"rect\": { \"anchor\": [0, 0] }", "unknown rect entry \"anchor\"")]
    [InlineData("\"rect\": { \"pivot\": [0.5] }", "pivot")]
    public void BadRectanglesNameTheTemplateAndObject(string rect, string problem)
    {
        // With two dollar signs only double braces insert a value, so the JSON's single braces
        // stay literal. Parse must accept the bad rectangle, since the exception is expected from
        // Instantiate.
        var template = Template.Parse($$"""{ "name": "w", "children": [ { "name": "Bad", {{rect}} } ] }""", "bad.prefab");
        var e = Assert.Throws<TemplateException>(() => template.Instantiate(Canvas.transform));
        Assert.Contains("bad.prefab", e.Message);
        // The object is named by its path from the template's root, so the right one can be found
        // in a deep tree.
        Assert.Contains("w/Bad", e.Message);
        Assert.Contains(problem, e.Message);
        Assert.Equal(0, Canvas.transform.childCount); // nothing left behind
    }
}
