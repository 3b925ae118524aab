/*
 * Checks how layers are set from templates and code, and how cameras filter by them. Templates are
 * parsed from inline JSON and instantiated, then the resulting objects are inspected. Layers run
 * from 0 to 31, one for each bit of a camera's culling mask.
 */
using Engine;

namespace Engine.Tests;

public class LayerTests : EngineTest
{
    [Fact]
    public void TemplatesPutObjectsOnLayersThatCamerasChooseBetween()
    {
        var stage = Template.Parse("""
            { "name": "Stage", "layer": 5, "children": [ { "name": "Tower", "layer": 5 }, { "name": "Floor" } ] }
            """, "stage.prefab").Instantiate();
        Assert.Equal(5, stage.layer);
        Assert.Equal(5, stage.transform.Find("Tower")!.gameObject.layer);
        Assert.Equal(0, stage.transform.Find("Floor")!.gameObject.layer);   // a layer is not inherited
        stage.SetLayerRecursively(7);
        Assert.Equal(7, stage.transform.Find("Floor")!.gameObject.layer);

        var cam = new GameObject("Stage Camera").AddComponent<Camera>();
        Assert.True(cam.Sees(0) && cam.Sees(31));                           // every layer by default
        // Only bit 7 is set, so layer 7 passes and layer 0, seen before, no longer does.
        cam.cullingMask = 1 << 7;
        Assert.True(cam.Sees(7));
        Assert.False(cam.Sees(0));
    }

    [Theory]
    [InlineData("32")]
    [InlineData("-1")]
    [InlineData("1.5")]
    [InlineData("\"ui\"")]
    public void ALayerOutsideZeroToThirtyOneIsRefused(string layer)
    {
        // The value is inserted as raw JSON, so the cases cover numbers out of range, a fraction
        // and a string. The error names the object by its path from the root.
        var e = Assert.Throws<TemplateException>(() =>
            Template.Parse($$"""{ "name": "Stage", "children": [ { "name": "Tower", "layer": {{layer}} } ] }""", "stage.prefab").Instantiate());
        Assert.Contains("'Stage/Tower'", e.Message);
        Assert.Contains("0 to 31", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameObject("x").layer = 32);
    }
}
