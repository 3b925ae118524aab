using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Places the active children of its object in a grid of equal cells, row by row from the top left
/// (or centred when <see cref="centre"/> is set), every frame after the updates, so rows a window adds
/// while it runs line up at once. <see cref="columns"/> 0 fits as many cells in a row as the width allows.
/// </summary>
public sealed class GridLayout : Behaviour
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing = new(8, 8);
    public int columns;

    /// <summary>Centre the whole grid in the rectangle instead of starting at its top left.</summary>
    public bool centre;

    protected override void Start() => Arrange();

    protected override void LateUpdate()
    {
        if (!Application.unattended) Arrange();
    }

    /// <summary>Places the children now.</summary>
    public void Arrange()
    {
        var rt = RectTransform.Of(gameObject);
        int n = 0;
        for (int i = 0; i < transform.childCount; i++)
            if (transform.GetChild(i).gameObject.activeSelf) n++;
        if (n == 0) return;
        float width = rt.rect.width, height = rt.rect.height;
        int cols = columns > 0 ? columns : Math.Max(1, (int)((width + spacing.X) / (cellSize.X + spacing.X)));
        cols = Math.Min(cols, n);
        int rows = (n + cols - 1) / cols;
        float gridW = cols * cellSize.X + (cols - 1) * spacing.X, gridH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        float left = centre ? (width - gridW) / 2f : 0f, top = centre ? (height - gridH) / 2f : 0f;
        int k = 0;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).gameObject;
            if (!child.activeSelf) continue;
            int r = k / cols, c = k % cols;
            k++;
            var crt = RectTransform.Of(child);
            crt.anchorMin = new Vector2(0, 1);
            crt.anchorMax = new Vector2(0, 1);
            crt.pivot = new Vector2(0, 1);
            crt.sizeDelta = cellSize;
            crt.anchoredPosition = new Vector2(left + c * (cellSize.X + spacing.X), -(top + r * (cellSize.Y + spacing.Y)));
        }
    }
}
