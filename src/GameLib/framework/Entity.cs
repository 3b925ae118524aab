namespace GameLib.GameEntity;

public enum EntityType
{
    NONE = 0,
    PLAYER = 1,
    NPC = 2,
    MONSTER = 3,
}

/// <summary>A state of an entity's state machine.</summary>
public interface IFSM
{
    string fsmState { get; }
    void enter(Entity entity);
    void execute(Entity entity);
    void exit(Entity entity);
}

/// <summary>A framework entity: an id and its current state object.</summary>
public class Entity
{
    public Entity(long id) => UID = id;

    public long UID { get; }

    /// <summary>The current state, or null before the first state change.</summary>
    public IFSM? fsm { get; private set; }

    public virtual void OnUpdate(float deltaTime) => fsm?.execute(this);

    /// <summary>Leaves the current state and enters <paramref name="fsm"/>; nothing when it is already current.</summary>
    public void OnFSMStateChange(IFSM fsm)
    {
        ArgumentNullException.ThrowIfNull(fsm);
        if (ReferenceEquals(fsm, this.fsm)) return;
        this.fsm?.exit(this);
        this.fsm = fsm;
        fsm.enter(this);
    }
}
