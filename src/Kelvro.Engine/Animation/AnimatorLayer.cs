namespace Kelvro.Engine.Animation;

/// <summary>
/// A state machine: it starts in <see cref="DefaultState"/> and each frame takes the first transition that applies.
/// Layer 0 poses the whole model; a higher layer's clip moves only the nodes it animates, over the layers below.
/// </summary>
public sealed class AnimatorLayer
{
    public AnimatorLayer(string name, IReadOnlyList<AnimatorState> states, IReadOnlyList<AnimatorTransition> transitions, string? defaultState = null)
    {
        if (states.Count == 0) throw new ArgumentException("A layer needs at least one state.", nameof(states));
        Name = name;
        States = states;
        Transitions = transitions;
        DefaultState = defaultState ?? states[0].Name;
        foreach (var t in transitions)
        {
            if (FindState(t.To) is null) throw new ArgumentException($"Layer '{name}': transition to unknown state '{t.To}'.", nameof(transitions));
            if (t.From is not null && FindState(t.From) is null) throw new ArgumentException($"Layer '{name}': transition from unknown state '{t.From}'.", nameof(transitions));
        }
        if (FindState(DefaultState) is null) throw new ArgumentException($"Layer '{name}': unknown default state '{DefaultState}'.", nameof(defaultState));
    }

    public string Name { get; }

    public string DefaultState { get; }

    public IReadOnlyList<AnimatorState> States { get; }

    public IReadOnlyList<AnimatorTransition> Transitions { get; }

    public AnimatorState? FindState(string name) => States.FirstOrDefault(s => s.Name == name);
}
