using System.Collections;
using Engine;
using Engine.UI;

namespace GameLib.View;

/// <summary>The base of a list row: the data index it shows and the list it belongs to.</summary>
public class UIListItem : Behaviour
{
    public int index = -1;
    public UIList? list;
    private RectTransform? _rect;

    public RectTransform rectTransform => _rect ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Shows one element of the list's data.</summary>
    public virtual void SetData(object? data) { }
}

/// <summary>
/// A scrolling list of rows bound to a data list, over the engine's recycling scroll list: rows are
/// copies of <see cref="itemTemplate"/> (kept hidden), made only for the items in view and bound again as
/// they scroll. It keeps a selected index (−1 for none); changing it calls <see cref="SelectedIndexChange"/>.
/// </summary>
public sealed class UIList : Behaviour
{
    private IList? _data;
    private int _selectIndex = -1;

    public ScrollList? scroll;
    public UIListItem? itemTemplate;

    /// <summary>Called with the new index whenever the selection changes.</summary>
    public Action<int>? SelectedIndexChange;

    public int count => _data?.Count ?? 0;

    protected override void Awake()
    {
        scroll ??= GetComponent<ScrollList>() ?? gameObject.AddComponent<ScrollList>();
        itemTemplate?.gameObject.SetActive(false);
    }

    /// <summary>Binds the list to <paramref name="data"/> and shows its rows.</summary>
    public void SetData(IList data)
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
        if (itemTemplate is null) throw new InvalidOperationException($"list '{gameObject.name}' has no row template");
        scroll!.SetItemCount(data.Count, MakeRow, BindRow);
    }

    /// <summary>Binds every row in view again (prices and levels changed).</summary>
    public void Refresh() => scroll?.Refresh();

    public int getSelectIndex() => _selectIndex;

    public void setSelectIndex(int i)
    {
        if (i == _selectIndex) return;
        _selectIndex = i;
        SelectedIndexChange?.Invoke(i);
        // Rows in view show the selection.
        if (_data is not null) scroll?.Refresh();
    }

    /// <summary>The row showing data index <paramref name="i"/>, or null while it is scrolled away.</summary>
    public UIListItem? GetRow(int i) => scroll?.GetItem(i)?.GetComponent<UIListItem>();

    private GameObject MakeRow()
    {
        var row = Instantiate(itemTemplate!.gameObject, null, worldPositionStays: false);
        row.SetActive(true);
        return row;
    }

    private void BindRow(GameObject row, int i)
    {
        var item = row.GetComponent<UIListItem>()!;
        item.index = i;
        item.list = this;
        item.SetData(_data![i]);
    }
}
