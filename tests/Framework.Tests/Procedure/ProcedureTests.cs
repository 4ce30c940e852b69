/*
 * Checks procedures, which are states of a StateMachine owned by ProcedureManager: switching,
 * handing over data, and refusals. First and Second write their lifecycle calls to the static
 * s_Trace. The tests that run First hold a lock on that list, so their entries cannot mix.
 */
using Framework.Procedure;
using Framework.StateMachine;
using Framework.Variables;

namespace Framework.Tests.Procedure;

public sealed class ProcedureTests
{
    private static readonly List<string> s_Trace = new();

    private sealed class First : ProcedureBase
    {
        public bool Ready;
        /// <summary>
        /// Makes First attempt a switch while it is still being entered, which the machine has to
        /// refuse.
        /// </summary>
        public bool TrySwitchOnEnter;

        protected override void OnInit(StateMachine<ProcedureManager> owner) => s_Trace.Add("first init");

        protected override void OnEnter(StateMachine<ProcedureManager> owner)
        {
            s_Trace.Add("first enter");
            if (TrySwitchOnEnter) ChangeState<Second>(owner);
        }

        protected override void OnUpdate(StateMachine<ProcedureManager> owner, float elapse, float real)
        {
            // Updates do nothing until the test sets Ready, which lets it choose the exact frame
            // of the switch.
            if (!Ready) return;
            owner.SetData("Count", (VarInt32)3);
            // Five billion does not fit in 32 bits, so a value cut to int on the way would show up
            // in the comparison.
            owner.SetData("Total", (VarInt64)5_000_000_000L);
            owner.SetData("Form", new VarObject(this));
            owner.SetData("Name", (VarString)"hall");
            // The switch happens inside this call: First is left and Second entered before it
            // returns. The trace line below therefore comes after "second enter".
            ChangeState<Second>(owner);
            s_Trace.Add("first update after switch");
        }

        protected override void OnLeave(StateMachine<ProcedureManager> owner, bool isShutdown) => s_Trace.Add($"first leave {isShutdown}");
    }

    private sealed class Second : ProcedureBase
    {
        /// <summary>
        /// Holds what Second read on entry, so that the test can compare the four values after the
        /// switch.
        /// </summary>
        public (int, long, object?, string?) Received;
        public bool HadCount;

        protected override void OnEnter(StateMachine<ProcedureManager> owner)
        {
            s_Trace.Add("second enter");
            // The number and string wrappers convert implicitly to their plain values, while
            // VarObject is read through Value. The data belongs to the machine, not to First, so
            // it is still there after First has been left.
            Received = (owner.GetData<VarInt32>("Count")!, owner.GetData<VarInt64>("Total")!, owner.GetData<VarObject>("Form")!.Value, owner.GetData<VarString>("Name")!);
            owner.RemoveData("Count");
            HadCount = owner.HasData("Count");
        }

        protected override void OnLeave(StateMachine<ProcedureManager> owner, bool isShutdown) => s_Trace.Add($"second leave {isShutdown}");

        protected override void OnDestroy(StateMachine<ProcedureManager> owner) => s_Trace.Add("second destroy");
    }

    [Fact]
    public void Procedure_switches_from_its_update_and_hands_typed_data_to_the_next()
    {
        lock (s_Trace)
        {
            s_Trace.Clear();
            var first = new First();
            var second = new Second();
            var manager = new ProcedureManager();
            manager.Initialize(first, second);
            manager.StartProcedure<First>();

            manager.Update(0.016f, 0.016f);
            Assert.Same(first, manager.CurrentProcedure);
            // The idle frame adds its 0.016 seconds to the time of the current procedure.
            Assert.Equal(0.016f, manager.CurrentProcedureTime);

            first.Ready = true;
            manager.Update(0.016f, 0.016f);
            Assert.Same(second, manager.CurrentProcedure);
            Assert.Equal((3, 5_000_000_000L, (object?)first, "hall"), second.Received);
            Assert.False(second.HadCount);
            // The frame that made the switch does not count towards the new procedure, so its time
            // starts at zero.
            Assert.Equal(0f, manager.CurrentProcedureTime);

            manager.Shutdown();
            // Shutdown leaves Second with isShutdown true and then destroys it. First is silent at
            // the end because it does not override OnDestroy.
            Assert.Equal(new[] { "first init", "first enter", "first leave False", "second enter", "first update after switch", "second leave True", "second destroy" }, s_Trace);
        }
    }

    [Fact]
    public void Switching_outside_the_current_procedures_update_is_refused()
    {
        lock (s_Trace)
        {
            var manager = new ProcedureManager();
            manager.Initialize(new First { TrySwitchOnEnter = true }, new Second());
            // StartProcedure enters First, whose OnEnter tries to switch; the refusal comes out
            // through StartProcedure.
            Assert.Throws<InvalidOperationException>(() => manager.StartProcedure<First>());

            var machine = new StateMachine<ProcedureManager>("m", new ProcedureManager(), new First(), new Second());
            // Third is not among the states given to the machine, so it cannot be started.
            Assert.Throws<InvalidOperationException>(() => machine.Start<Third>());
        }
    }

    private sealed class Third : ProcedureBase;

    [Fact]
    public void Data_of_the_wrong_type_is_a_clear_error_and_absent_data_reads_null()
    {
        // The machine is never started; its data can be set and read all the same.
        var machine = new StateMachine<ProcedureManager>("m", new ProcedureManager(), new Second());
        machine.SetData("n", (VarInt32)1);
        // A wrong type throws, while an absent name reads as null, so callers can tell the two
        // cases apart.
        Assert.Throws<InvalidCastException>(() => machine.GetData<VarString>("n"));
        Assert.Null(machine.GetData<VarInt32>("absent"));
        Assert.False(machine.RemoveData("absent"));
        Assert.Throws<ArgumentException>(() => machine.SetData("", (VarInt32)1));
    }
}
