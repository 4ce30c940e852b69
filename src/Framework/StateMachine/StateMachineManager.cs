/*
 * Keeps state machines in a dictionary keyed by owner type and name. Create registers a machine,
 * Update drives the registered ones, and Destroy or Shutdown ends them and drops their entries.
 * Update walks a copy of the registry, so machines can come and go while it runs.
 */
namespace Framework.StateMachine;

/// <summary>Registry of live state machines by owner type and name; updates them each frame and owns their shutdown.</summary>
public sealed class StateMachineManager
{
    private readonly Dictionary<(Type, string), IStateMachine> m_Machines = new();
    /// <summary>
    /// Reused by every Update, which avoids allocating a new list each frame.
    /// </summary>
    private readonly List<IStateMachine> m_UpdateList = new();

    public int Count => m_Machines.Count;

    public StateMachine<TOwner> Create<TOwner>(string name, TOwner owner, params StateBase<TOwner>[] states) where TOwner : class
    {
        var key = (typeof(TOwner), name ?? string.Empty);
        // The key holds the owner's type, not the instance: two owners of one class that both ask
        // for "Move" collide, and the second call throws before a machine is built.
        if (m_Machines.ContainsKey(key))
            throw new InvalidOperationException($"A state machine '{key.Item2}' of '{typeof(TOwner).Name}' already exists.");
        var machine = new StateMachine<TOwner>(key.Item2, owner, states);
        m_Machines.Add(key, machine);
        return machine;
    }

    public bool Has<TOwner>(string name = "") where TOwner : class => m_Machines.ContainsKey((typeof(TOwner), name));

    public StateMachine<TOwner>? Get<TOwner>(string name = "") where TOwner : class
        => m_Machines.GetValueOrDefault((typeof(TOwner), name)) as StateMachine<TOwner>;

    public IStateMachine[] GetAll() => m_Machines.Values.ToArray();

    /// <summary>Shuts the machine down and forgets it; false when there is none of that name.</summary>
    public bool Destroy<TOwner>(string name = "") where TOwner : class
    {
        // The entry goes before Shutdown runs, so code called from there already finds the name
        // free.
        if (!m_Machines.Remove((typeof(TOwner), name), out var machine)) return false;
        machine.Shutdown();
        return true;
    }

    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        m_UpdateList.Clear();
        // A machine created during this pass is not in the copy and gets its first update on the
        // next call.
        m_UpdateList.AddRange(m_Machines.Values);
        foreach (var machine in m_UpdateList)
        {
            // One destroyed earlier in this pass is still in the copy, hence the check.
            if (!machine.IsDestroyed) machine.Update(elapseSeconds, realElapseSeconds);
        }
    }

    public void Shutdown()
    {
        foreach (var machine in m_Machines.Values) machine.Shutdown();
        m_Machines.Clear();
        m_UpdateList.Clear();
    }
}
