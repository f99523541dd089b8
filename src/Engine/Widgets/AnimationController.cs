namespace Airvantorix.Engine.Widgets;

/// <summary>
/// A small state machine driven by integer parameters, standing in for an animator on user-interface
/// panels: the owner names transitions ("from state A to B when parameter P equals V", or "after S seconds
/// in A"), game code sets parameters, and <see cref="State"/> follows at once. <see cref="StateChanged"/>
/// lets content show or hide the objects of each state. <see cref="AnyState"/> as the source matches every state,
/// but such a rule fires only when its parameter is set, so a state it leads to can be left again while the
/// parameter keeps its value; rules from a named state hold whenever their condition does.
/// </summary>
public sealed class AnimationController : Behaviour
{
    public const string AnyState = "*";
    private const int MaxHopsPerChange = 16;
    private readonly Dictionary<string, int> _parameters = new(StringComparer.Ordinal);
    private readonly List<Transition> _transitions = [];

    public string State { get; private set; } = "Idle";
    /// <summary>Seconds spent in the current state (scaled game time, counted each frame).</summary>
    public float StateTime { get; private set; }

    public event Action<string>? StateChanged;

    public void SetInteger(string name, int value)
    {
        _parameters[name] = value;
        Evaluate(name);
    }

    /// <summary>The parameter's value, 0 when it was never set.</summary>
    public int GetInteger(string name) => _parameters.GetValueOrDefault(name);

    /// <summary>Goes from <paramref name="from"/> (or any state) to <paramref name="to"/> while the parameter equals the value.</summary>
    public AnimationController AddTransition(string from, string to, string parameter, int equals)
    {
        _transitions.Add(new Transition(from, to, parameter, equals, float.NaN));
        return this;
    }

    /// <summary>Goes from <paramref name="from"/> to <paramref name="to"/> after that many seconds in it.</summary>
    public AnimationController AddTransitionAfter(string from, string to, float seconds)
    {
        if (from == AnyState) throw new ArgumentException("A timed rule needs a named source state.", nameof(from));
        _transitions.Add(new Transition(from, to, null, 0, MathF.Max(0f, seconds)));
        return this;
    }

    /// <summary>Enters a state directly (the start state, or a forced change).</summary>
    public void Play(string state)
    {
        if (state == State) { StateTime = 0; return; }
        Enter(state);
        Evaluate(null);
    }

    protected internal override void OnFrame()
    {
        StateTime += Clock.FrameDeltaTime;
        Evaluate(null);
    }

    private void Evaluate(string? setParameter)
    {
        for (int hop = 0; hop < MaxHopsPerChange; hop++)
        {
            var next = FindTransition(hop == 0 ? setParameter : null);
            if (next is null) return;
            Enter(next);
        }
    }

    private string? FindTransition(string? setParameter)
    {
        foreach (var t in _transitions)
        {
            if (t.To == State) continue;
            if (t.From == AnyState ? t.Parameter is null || t.Parameter != setParameter : t.From != State) continue;
            bool fires = t.Parameter is null ? StateTime >= t.AfterSeconds : GetInteger(t.Parameter) == t.Value;
            if (fires) return t.To;
        }
        return null;
    }

    private void Enter(string state)
    {
        State = state;
        StateTime = 0;
        StateChanged?.Invoke(state);
    }

    private sealed record Transition(string From, string To, string? Parameter, int Value, float AfterSeconds);
}
