using System.Numerics;
using Engine;
using GameLogic.Control;

namespace GameLogic.Map;

/// <summary>
/// Puts the battle's fixed objects on the ground once the content is there: the castle on the four centre
/// tiles and the four spawn gates in the middle of the map's sides, each turned to face the castle. Gate
/// names fix their order: gate 0 (always open) is the far side, then left, right and near.
/// </summary>
public static class BattleScene
{
    public const string CastlePath = "assets/gamelogic/res/prefab/map/castle.prefab";
    public const string TransferPath = "assets/gamelogic/res/prefab/map/transfer.prefab";
    /// <summary>How far the gates stand from the map's centre line (just outside the tiles).</summary>
    public const float GateDistance = 10.5f;

    public static readonly (string Name, Vector3 Position, float Yaw)[] Gates =
    {
        ("Transfer0", new Vector3(0, 0, GateDistance), 180f),
        ("Transfer1", new Vector3(-GateDistance, 0, 0), 90f),
        ("Transfer2", new Vector3(GateDistance, 0, 0), -90f),
        ("Transfer3", new Vector3(0, 0, -GateDistance), 0f),
    };

    /// <summary>Creates the castle and the gates unless the scene has them already; returns the castle.</summary>
    public static Castle Populate()
    {
        var castle = GameObject.FindObjectOfType<Castle>(includeInactive: true);
        castle ??= GameControl.CreatePrefab<Castle>("Castle", CastlePath);
        if (GameObject.FindObjectOfType<Transfer>(includeInactive: true) is null)
        {
            for (int i = 0; i < Gates.Length; i++) CreateGate(i);
        }
        return castle;
    }

    /// <summary>Gate <paramref name="index"/> made from its template, in its place and facing the castle.</summary>
    public static Transfer CreateGate(int index)
    {
        var (name, position, yaw) = Gates[index];
        var gate = GameControl.CreatePrefab<Transfer>(name, TransferPath);
        gate.transform.position = position;
        gate.transform.localEulerAngles = new Vector3(0, yaw, 0);
        return gate;
    }
}
