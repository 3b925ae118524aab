/*
 * Shows brief messages with pooled items: setTooltip takes one from get, places it at startPos and
 * animates it, and put hides it and queues it for the next message.
 */
using System.Numerics;
using Engine.UI;
using GameLib.View;

namespace GameLogic.UI;

/// <summary>Short floating messages: each stands for half a second, rises and goes back to the idle queue.</summary>
public sealed class PromptUI : UIView
{
    public TooltipItem? item;
    private readonly Queue<TooltipItem> q = new();
    private readonly Vector2 endPos = new(0, -200);
    private readonly Vector2 startPos = new(0, -300);

    /// <summary>Items waiting to be used again.</summary>
    public int idleCount => q.Count;

    protected override void Awake()
    {
        item?.gameObject.SetActive(false);
    }

    protected override void OnDestroy() => q.Clear();

    public TooltipItem get()
    {
        // The pool has no cap: a third message arriving while two are still showing finds the
        // queue empty and makes a third copy.
        if (q.Count > 0)
        {
            var idle = q.Dequeue();
            idle.gameObject.SetActive(true);
            return idle;
        }
        var go = Instantiate(item!.gameObject, transform, worldPositionStays: false);
        go.SetActive(true);
        return go.GetComponent<TooltipItem>()!;
    }

    public void setTooltip(string text)
    {
        var t = get();
        t.setText(text);
        var rt = t.GetComponent<RectTransform>()!;
        rt.anchoredPosition = startPos;
        // The item waits 0.5 s at y -300, then takes 0.5 s to reach -200; only then can it be
        // reused.
        rt.MoveAnchoredTo(endPos, 0.5f).SetDelay(0.5f).OnComplete(() => put(t));
    }

    public void put(TooltipItem t)
    {
        t.gameObject.SetActive(false);
        t.GetComponent<RectTransform>()!.anchoredPosition = startPos;
        q.Enqueue(t);
    }
}
