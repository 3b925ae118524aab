namespace Engine;

/// <summary>Where a text mesh's object sits relative to its text.</summary>
public enum TextAnchor3D { MiddleCenter, LowerCenter, UpperCenter, MiddleLeft, MiddleRight }

/// <summary>
/// Text in the 3D scene, drawn at its object's position in the game's font (<see cref="UI.Text.defaultFont"/>
/// unless <see cref="font"/> is set). One line is <see cref="characterSize"/> × <see cref="fontSize"/> ÷ 10
/// world units high, times the object's scale (its largest axis). Facing the camera, it reads upright on
/// the screen whatever the object's rotation; otherwise it lies in the object's x/y plane, read from its −z side.
/// </summary>
public sealed class TextMesh : Behaviour
{
    public string text = "";
    public Color color = Color.White;
    public float characterSize = 0.1f;
    public int fontSize = 32;
    public bool faceCamera = true;
    public TextAnchor3D anchor = TextAnchor3D.MiddleCenter;
    public Font? font;

    public Font? drawFont => font ?? UI.Text.defaultFont;

    /// <summary>What the backend keeps to draw the current text without work per frame.</summary>
    internal object? BackendCache;

    /// <summary>World height of one line of text.</summary>
    public float lineHeight
    {
        get
        {
            var s = transform.lossyScale;
            float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return characterSize * fontSize / 10f * k;
        }
    }
}
