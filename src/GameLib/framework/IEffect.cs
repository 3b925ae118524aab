namespace GameLib.GameEntity;

/// <summary>A frame-driven battle effect (projectile, beam, coin, mover), advanced once per battle tick.</summary>
public interface IEffect
{
    /// <summary>Starts the effect.</summary>
    void Play();

    /// <summary>Stops it and gives its scene object back (normally hidden and parked in the effect pool).</summary>
    void Release();

    /// <summary>Advances it by one battle tick.</summary>
    void OnFrameUpdate();

    /// <summary>True once it has finished.</summary>
    bool GetIsOver();
}
