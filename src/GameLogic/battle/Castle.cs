using Engine;
using GameLogic.Data;
using GameLogic.Map;
using SaveDataProtobuf;

namespace GameLogic.Control;

/// <summary>
/// The castle on the four centre tiles: the fall-back target of every monster. It neither moves nor
/// attacks; its health is 1000 per castle level, and the castle level is 1 + the level of technology 1000.
/// Its death loses the wave; after a lost wave it is revived at full health.
/// </summary>
public class Castle : GameEntity, Engine.UI.IPointerClickHandler
{
    public const int CastleTechnologyId = 1000;

    public int level = 1;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        target = null;
    }

    /// <summary>
    /// The castle's body takes the pointer's ray (for its tip), so a click on it is the ground's tap on its
    /// tiles: it opens the technologies, or first lets a selected tower go.
    /// </summary>
    public void OnPointerClick(Engine.UI.PointerEventData eventData) => GameObject.FindObjectOfType<MapView>()?.Tap(transform.position);

    public override void Init()
    {
        Size();
        isDead = false;
        bodySize = 1;
        var map = GameControl.GameMap;
        map.SetTileState(9, 9, GameMap.CastleTile);
        map.SetTileState(9, 10, GameMap.CastleTile);
        map.SetTileState(10, 9, GameMap.CastleTile);
        map.SetTileState(10, 10, GameMap.CastleTile);
    }

    /// <summary>Level and full health from technology 1000.</summary>
    private void Size()
    {
        int t = GameGlobalData.getTechnologysLv(CastleTechnologyId);
        level = t + 1;
        hp = (t + 1) * 1000;
        maxHp = (t + 1) * 1000;
    }

    public void Relive()
    {
        Init();
        GameControl.Notify(GameLogicEventConst.castleHP_change);
    }

    /// <summary>The castle never leaves the scene; a dead castle stays visible until revived.</summary>
    public override void DestroySelf() { }

    /// <summary>Nothing of the castle advances per tick.</summary>
    public override void OnFrameUpdate() { }

    public override void SetDamage(double damage, int damageType, int minusDefense)
    {
        base.SetDamage(damage, damageType, minusDefense);
        GameControl.Notify(GameLogicEventConst.castleHP_change);
    }

    /// <summary>A technology of the castle's battle changed (the battle tells its castle directly).</summary>
    internal void technologyChanged(int id)
    {
        if (id != CastleTechnologyId) return;
        Size();
        GameControl.Notify(GameLogicEventConst.castleHP_change);
    }

    public void updateCastleSD(CastleSD sd)
    {
        Log.Info("techLv::" + GameGlobalData.getTechnologysLv(CastleTechnologyId));
        Size();
        GameControl.Notify(GameLogicEventConst.castleHP_change);
    }

    public CastleSD ToCastleSD() => new() { Lv = level };
}
