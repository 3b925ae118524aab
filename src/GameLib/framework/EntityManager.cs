using GameLib.Utils;

namespace GameLib.GameEntity;

/// <summary>The registry of framework entities by id, advanced every frame by the frame loop.</summary>
public sealed class EntityManager : Singleton<EntityManager>
{
    public readonly Dictionary<long, Entity> entities = new();

    /// <summary>Registers the entity unless its id is taken already (the first registration stays).</summary>
    public void addEntity(Entity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        entities.TryAdd(entity.UID, entity);
    }

    public Entity? GetEntity(long uId) => entities.GetValueOrDefault(uId);

    public void removeEntity(long uId) => entities.Remove(uId);

    public Dictionary<long, Entity> getAllEntity() => entities;

    public void update(float deltaTime)
    {
        foreach (var entity in entities.Values) entity.OnUpdate(deltaTime);
    }
}
