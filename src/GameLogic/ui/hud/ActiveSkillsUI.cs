/*
 * Fills the skill bar in two steps: Awake puts the ids in the list, and Start, which runs later,
 * hands one id to each item. The template takes the first id, so the list must not be empty.
 */
using Engine;
using GameLogic.Control;

namespace GameLogic.UI;

/// <summary>The bar of player-cast skills: the template item and one clone per further skill.</summary>
public sealed class ActiveSkillsUI : Behaviour
{
    public ActiveSkillItem? tmp;
    private readonly List<int> _activeSkillIds = new();

    public IReadOnlyList<int> activeSkillIds => _activeSkillIds;

    protected override void Awake() => _activeSkillIds.AddRange([10000, 10001, 10002]);

    protected override void Start()
    {
        if (tmp is null) return;
        var pb = GameControl.Pb;
        tmp.SetData(pb.getSkillConfig(_activeSkillIds[0]));
        // Starts at 1 because the template already shows entry 0; three ids give two clones.
        for (int i = 1; i < _activeSkillIds.Count; i++)
        {
            var go = Instantiate(tmp.gameObject, tmp.transform.parent, worldPositionStays: false);
            go.GetComponent<ActiveSkillItem>()!.SetData(pb.getSkillConfig(_activeSkillIds[i]));
        }
    }
}
