/*
 * Checks the points, width, colours and template loading of LineRenderer, and the TextMesh fields
 * a template can set. Each test makes its own object, sets the component through its public
 * members and reads the values back at once, with no frame run in between. Exact equality is used
 * for values that are only stored, and a number of decimals where arithmetic or a rotation comes
 * in.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class LineRendererTests : EngineTest
{
    [Fact]
    public void PositionsKeepTheirValuesAsTheCountChanges()
    {
        var line = new GameObject("Beam").AddComponent<LineRenderer>();
        Assert.Equal(2, line.positionCount);
        line.SetPosition(0, new Vector3(1, 2, 3));
        line.SetPosition(1, new Vector3(4, 5, 6));
        line.positionCount = 40;                       // grows past the first buffer
        Assert.Equal(new Vector3(1, 2, 3), line.GetPosition(0));
        Assert.Equal(new Vector3(4, 5, 6), line.GetPosition(1));
        Assert.Equal(Vector3.Zero, line.GetPosition(39));
        // Without a non-zero value here the check after the shrink would pass even if old points
        // were kept.
        line.SetPosition(39, Vector3.One);
        line.positionCount = 1;
        line.positionCount = 40;                       // points beyond a shrink come back at the origin
        Assert.Equal(Vector3.Zero, line.GetPosition(39));
        Assert.Equal(new Vector3(1, 2, 3), line.GetPosition(0));

        // The count is 40, so 39 is the last valid index and 40 the first one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(40, Vector3.One));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(-1));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.positionCount = -1);
    }

    [Fact]
    public void LocalPositionsFollowTheObjectAndWorldOnesDoNot()
    {
        var go = new GameObject("Beam");
        go.transform.position = new Vector3(10, 0, 0);
        // A quarter turn about Y carries local +Z to +X, so (0, 0, 2) becomes (2, 0, 0) and, with
        // the object at X 10, lands at X 12, Z 0.
        go.transform.localEulerAngles = new Vector3(0, 90, 0);
        var line = go.AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, new Vector3(0, 0, 2)]);

        Assert.Equal(new Vector3(0, 0, 2), line.GetWorldPosition(1));
        line.useWorldSpace = false;
        var p = line.GetWorldPosition(1);
        Assert.Equal(12f, p.X, 4);
        Assert.Equal(0f, p.Z, 4);
        Assert.Equal(new Vector3(10, 0, 0), line.GetWorldPosition(0));
    }

    [Fact]
    public void WidthAndColourRunFromStartToEnd()
    {
        var line = new GameObject("Beam").AddComponent<LineRenderer>();
        line.startWidth = 0.2f;
        line.endWidth = 0.6f;
        line.startColor = Color.Red;
        line.endColor = Color.Blue;
        Assert.Equal(0.4f, line.WidthAt(0.5f), 5);
        // A position past the end is held at 1; carrying the slope on would give 0.2 + 2 × 0.4 =
        // 1.0.
        Assert.Equal(0.6f, line.WidthAt(2f), 5);
        Assert.Equal(new Color(0.5f, 0, 0.5f), line.ColorAt(0.5f));
    }

    [Fact]
    public void TemplatesSetPositionsAndTextMeshFields()
    {
        var go = Template.Parse("""
            { "name": "Tower", "scale": [2, 2, 2], "components": [
                { "type": "LineRenderer", "positions": [[0, 0, 0], [0, 1, 0], [1, 1, 0]], "startWidth": 0.05, "endColor": "#FF000080" },
                { "type": "TextMesh", "text": "15", "fontSize": 20, "characterSize": 0.05, "faceCamera": false, "anchor": "lowerCenter" } ] }
            """, "tower.prefab").Instantiate();
        var line = go.GetComponent<LineRenderer>()!;
        Assert.Equal(3, line.positionCount);
        Assert.Equal(new Vector3(1, 1, 0), line.GetPosition(2));
        Assert.Equal(0.05f, line.startWidth);
        // Hex 80 is 128 of 255, about 0.502, hence only two decimals.
        Assert.Equal(0.5f, line.endColor.a, 2);
        var text = go.GetComponent<TextMesh>()!;
        Assert.Equal(("15", 20, false, TextAnchor3D.LowerCenter), (text.text, text.fontSize, text.faceCamera, text.anchor));
        Assert.Equal(0.2f, text.lineHeight, 5);          // 0.05 × 20 ÷ 10, times the object's scale of 2
    }
}
