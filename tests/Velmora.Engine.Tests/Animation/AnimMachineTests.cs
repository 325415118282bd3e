/*
 * Checks the state machine without an Animator or a scene: a test builds an AnimMachine in code or
 * from JSON, sets parameters and calls Step with chosen times. Parameters take effect at the next
 * Step, which picks the transition, tells the listeners and moves Value towards the new state's
 * Level. Several tests call Step(0) first, which takes the transition without using up any of its
 * duration, so that the following steps give exact fractions.
 */
using Velmora.Engine.Animation;

namespace Velmora.Engine.Tests.Animation;

public class AnimMachineTests
{
    /// <summary>
    /// Writes entries as "+" and exits as "-" in a single list, so the order of the two can be
    /// checked as well.
    /// </summary>
    private sealed class Listener : IStateListener
    {
        public List<string> Log { get; } = new();

        public void StateEntered(AnimMachine m, string s) => Log.Add("+" + s);

        public void StateExited(AnimMachine m, string s) => Log.Add("-" + s);
    }

    /// <summary>
    /// The transitions have no From, so they apply from whichever state is current: CreateAccount
    /// is reached straight from Login.
    /// </summary>
    private static AnimMachine Login() => new("Idle",
        [new AnimState { Name = "Idle" }, new AnimState { Name = "Login" }, new AnimState { Name = "CreateAccount" }, new AnimState { Name = "Error" }],
        [
            new AnimTransition { To = "Login", Conditions = [new("Login", ConditionOp.If)] },
            new AnimTransition { To = "CreateAccount", Conditions = [new("CreateAccount", ConditionOp.If)] },
            new AnimTransition { To = "Error", Conditions = [new("Error", ConditionOp.If)] },
        ]);

    [Fact]
    public void Triggers_move_states_once_and_are_consumed()
    {
        var m = Login();
        var l = new Listener();
        m.AddListener(l);
        m.SetTrigger("Login");
        m.Step(0.1f);
        Assert.Equal("Login", m.Current.Name);
        // The transition uses the trigger up. If it stayed set, the plain step that follows could
        // enter Login again and add lines to the log.
        Assert.False(m.IsTriggerSet("Login"));
        m.Step(0.1f);
        m.SetTrigger("CreateAccount");
        m.Step(0.1f);
        Assert.Equal(["-Idle", "+Login", "-Login", "+CreateAccount"], l.Log);
        // Login is in use as a trigger, and setting it as a bool is refused instead of changing
        // its kind.
        Assert.Throws<InvalidOperationException>(() => m.SetBool("Login", true));
    }

    /// <summary>
    /// Changes the machine's listener list from inside an exit call, while the machine is going
    /// through that list.
    /// </summary>
    private sealed class Rewiring(AnimMachine machine, IStateListener added, IStateListener removed) : IStateListener
    {
        public void StateEntered(AnimMachine m, string s)
        {
        }

        public void StateExited(AnimMachine m, string s)
        {
            machine.AddListener(added);
            machine.RemoveListener(removed);
        }
    }

    [Fact]
    public void A_listener_that_adds_or_removes_listeners_while_a_state_changes_leaves_the_walk_intact()
    {
        var m = Login();
        var added = new Listener();
        var removed = new Listener();
        m.AddListener(new Rewiring(m, added, removed));
        m.AddListener(removed);
        m.SetTrigger("Login");
        m.Step(0.1f);
        // The change goes on: the listener added while leaving hears the entry, the removed one nothing.
        Assert.Equal("Login", m.Current.Name);
        Assert.Equal(["+Login"], added.Log);
        Assert.Empty(removed.Log);
    }

    [Fact]
    public void A_show_bool_drives_the_value_over_the_transition()
    {
        var m = new AnimMachine("Hidden",
            [new AnimState { Name = "Hidden", Level = 0 }, new AnimState { Name = "Shown", Level = 1 }],
            [
                new AnimTransition { From = "Hidden", To = "Shown", Duration = 0.5f, Conditions = [new("Show", ConditionOp.If)] },
                new AnimTransition { From = "Shown", To = "Hidden", Duration = 0.5f, Conditions = [new("Show", ConditionOp.IfNot)] },
            ]);
        m.SetBool("Show", true);
        // Takes the transition at zero time. The next step then covers 0.25 s of the 0.5 s
        // duration, so Value is halfway from 0 to 1.
        m.Step(0);
        m.Step(0.25f);
        Assert.Equal(0.5f, m.Value, 3);
        // Brings the total to 0.75 s, past the duration; Value must stop at the level 1 and not
        // overshoot.
        m.Step(0.5f);
        Assert.Equal(1f, m.Value);
        m.SetBool("Show", false);
        m.Step(0);
        // 0.125 s of 0.5 s is a quarter of the way back, from 1 down to 0.75.
        m.Step(0.125f);
        Assert.Equal(0.75f, m.Value, 3);
    }

    [Fact]
    public void A_clipless_state_still_exits_on_its_exit_time()
    {
        var m = new AnimMachine("Flash",
            [new AnimState { Name = "Flash", Length = 0.5f }, new AnimState { Name = "Rest" }],
            [new AnimTransition { From = "Flash", To = "Rest", ExitTime = 1f }]);
        // ExitTime counts in lengths of the state, so 1 means 0.5 s here. After 0.25 s the state
        // holds, after 0.5 s it leaves, with no condition needed.
        m.Step(0.25f);
        Assert.Equal("Flash", m.Current.Name);
        m.Step(0.25f);
        Assert.Equal("Rest", m.Current.Name);
        // The entry state "X" is not among the states, which the constructor refuses.
        Assert.Throws<ArgumentException>(() => new AnimMachine("X", [new AnimState { Name = "A" }], []));
    }
}

public class AnimGraphTests
{
    [Fact]
    public void A_graph_from_json_builds_a_working_machine_and_bad_graphs_are_refused()
    {
        const string json = """
            {"entry":"Hidden","parameters":[{"name":"Show","kind":"Bool"}],
             "states":[{"name":"Hidden","level":0},{"name":"Shown","level":1}],
             "transitions":[{"from":"Hidden","to":"Shown","duration":0.5,"conditions":[{"parameter":"Show","op":"If"}]}]}
            """;
        // A graph is only a description; Build makes the machine that holds the running state.
        var m = AnimGraph.FromJson(json).Build();
        m.SetBool("Show", true);
        m.Step(0);
        m.Step(0.25f);
        Assert.Equal("Shown", m.Current.Name);
        Assert.Equal(0.5f, m.Value, 3);

        // The first text is cut off and the second is valid JSON that leads to an unknown state.
        // Both must surface as InvalidDataException, so a caller needs one catch for unreadable
        // and for inconsistent graphs.
        Assert.Throws<InvalidDataException>(() => AnimGraph.FromJson("{\"entry\":"));
        Assert.Throws<InvalidDataException>(() => AnimGraph.FromJson(json.Replace("\"to\":\"Shown\"", "\"to\":\"Nowhere\"")).Build());
    }
}
