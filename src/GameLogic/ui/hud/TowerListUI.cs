using Engine;
using GameLogic.Control;

namespace GameLogic.UI;

/// <summary>The build bar: one item per tower kind of the configuration, in its order; 1001 starts selected.</summary>
public sealed class TowerListUI : Behaviour
{
    public TowerListItem? tmp;

    /// <summary>The items made from the template, in the configuration's order.</summary>
    public readonly List<TowerListItem> items = new();

    protected override void Start()
    {
        if (tmp is null) return;
        var pb = GameControl.Pb;
        foreach (var tc in pb.getTowers().Values)
        {
            var go = Instantiate(tmp.gameObject, transform, worldPositionStays: false);
            go.SetActive(true);
            var item = go.GetComponent<TowerListItem>()!;
            items.Add(item);
            item.place = items.Count;
            item.ShowKey();
            item.setText(tc);
            if (tc.Id == 1001 && item.btn is not null) item.btn.isOn = true;
        }
    }

    /// <summary>Selects the build kind at a place in the bar (the keys 1 to 5); false when there is none.</summary>
    public bool select(int index)
    {
        if ((uint)index >= (uint)items.Count || items[index].btn is not { } t) return false;
        t.isOn = true;
        GameLogic.Tutorial.NewPlayerGuide.kindPicks++;
        return true;
    }
}
