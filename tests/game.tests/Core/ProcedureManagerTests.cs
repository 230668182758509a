/*
 * Tests the manager that runs one game procedure at a time: a switch ends the current one, starts
 * the next, and from then on updates it once per frame. Two stub procedures write their calls to a
 * shared static list, whose order the tests compare.
 */
using Updraft.Game.Core;
using Updraft.Platform.Core;

namespace Updraft.Game.Tests.Core;

public class ProcedureManagerTests : CoreTest
{
    private static readonly List<string> Calls = new();

    private sealed class ProcA : IProcedure
    {
        public void Start() => Calls.Add("A.Start");
        public void End() => Calls.Add("A.End");
        public void Update() => Calls.Add("A.Update");
    }

    private sealed class ProcB : IProcedure
    {
        public void Start() => Calls.Add("B.Start");
        public void End() => Calls.Add("B.End");
        public void Update() => Calls.Add("B.Update");
    }

    private readonly ProcedureManager _manager;

    public ProcedureManagerTests()
    {
        // The list is static and keeps entries from the previous test, so it is emptied before
        // each one.
        Calls.Clear();
        _manager = new GameObject("Root").AddComponent<ProcedureManager>();
        _manager.Init();
    }

    [Fact]
    public void SwitchEndsTheOldOneThenStartsTheNewOneAndUpdatesItEachFrame()
    {
        _manager.StartProcedure(new ProcA());
        Frames(1);
        _manager.StartProcedure(new ProcB());
        Frames(1);
        Assert.Equal(new[] { "A.Start", "A.Update", "A.End", "B.Start", "B.Update" }, Calls);
        Assert.Same(_manager, ProcedureManager.Inst);
    }

    [Fact]
    public void SwitchToTheSameClassIsRefusedAndLogged()
    {
        var first = new ProcA();
        _manager.StartProcedure(first);
        // Drops the first start, so an empty list later proves that the refused switch called
        // neither End nor Start.
        Calls.Clear();

        using var log = new LogCapture();
        // A different object of the same class: the refusal goes by type, not by instance.
        _manager.StartProcedure(new ProcA());

        Assert.Same(first, _manager.CurrentProcedure);
        Assert.Empty(Calls);
        Assert.Equal(new[] { "Error：相同流程转跳--》ProcA" }, log.Errors);
    }
}
