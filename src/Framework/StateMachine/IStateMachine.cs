namespace Framework.StateMachine;

/// <summary>What the state-machine registry needs of a machine, whatever its owner type.</summary>
public interface IStateMachine
{
    string Name { get; }

    Type OwnerType { get; }

    bool IsRunning { get; }

    bool IsDestroyed { get; }

    string? CurrentStateName { get; }

    /// <summary>Seconds (frame time) spent in the current state.</summary>
    float CurrentStateTime { get; }

    void Update(float elapseSeconds, float realElapseSeconds);

    void Shutdown();
}
