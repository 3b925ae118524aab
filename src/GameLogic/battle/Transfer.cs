using Engine;

namespace GameLogic.Control;

/// <summary>A spawn gate at the edge of the map. Gates are ordered by their objects' names (ordinal).</summary>
public class Transfer : Behaviour
{
}
