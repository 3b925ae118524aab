using GameLogic.Control;

namespace GameLogic.Data;

public static partial class GameGlobalData
{
    /// <summary>Player-cast skill objects by id, created on first request and kept for the whole battle.</summary>
    internal static Dictionary<int, ActiveSkill> _activeSkills => Battle.Current.activeSkills;

    /// <summary>The cached player-cast skill; the first request creates it at the skill's current level.</summary>
    public static ActiveSkill getActiveSkill(int id)
    {
        if (!_activeSkills.TryGetValue(id, out var skill)) _activeSkills[id] = skill = new ActiveSkill(id, getSkillLv(id));
        return skill;
    }

    static partial void onSkillLevelChanged(int id, int lv)
    {
        if (_activeSkills.TryGetValue(id, out var skill)) skill.level = lv;
    }

    static partial void stepActiveSkills()
    {
        // Walked by value: the map's order, and no enumerator object per tick.
        foreach (var pair in _activeSkills) pair.Value.OnFrameUpdate();
    }

    static partial void resetActiveSkills() => _activeSkills.Clear();
}
