/*
 * Pins down the behaviour of the static event bus: callbacks are kept under a name in the order
 * they were added, and a raise passes its values to each of them. A callback that throws, or whose
 * parameters do not fit the values, is logged as an error and the raise goes on to the next. The
 * tests subscribe callbacks that write to a list, raise the name, then compare the list and often
 * the captured log. Removal is tested both by the subscription that AddEvent returns and by the
 * object that owns the callback.
 */
using System.Numerics;
using Updraft.Game.Core;
using Updraft.Platform.Core;

namespace Updraft.Game.Tests.Core;

public class EventManagerTests : CoreTest
{
    private readonly List<string> _calls = new();

    /// <summary>
    /// Its callbacks are instance methods, so the delegate's target is the Owner object; that is
    /// what lets removal by owner find them. The tag shows which object was called.
    /// </summary>
    private sealed class Owner(List<string> calls, string tag)
    {
        public void OnPing() => calls.Add(tag);
        public void OnScore(Vector3 pos) => calls.Add($"{tag}:{pos.X}");
    }

    [Fact]
    public void SubscribersRunInOrderAndTwiceWhenSubscribedTwice()
    {
        var a = new Owner(_calls, "a");
        var b = new Owner(_calls, "b");
        EventManager.AddEvent("Ping", a.OnPing);
        EventManager.AddEvent("Ping", b.OnPing);
        EventManager.AddEvent("Ping", a.OnPing);

        using var log = new LogCapture();
        EventManager.CallEvent("Ping");
        // Raising a name that has no subscribers is not an error: it must neither throw nor log.
        EventManager.CallEvent("Nobody");

        Assert.Equal(new[] { "a", "b", "a" }, _calls);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void RaiseWorksOnACopyOfTheList()
    {
        // Declared ahead of the first callback, which captures the variable and not its value. It
        // is still null when that callback is added, but set by the time the raise runs it.
        EventData? second = null;
        var late = new Owner(_calls, "late");
        EventManager.AddEvent("E", () =>
        {
            _calls.Add("first");
            EventManager.AddEvent("E", late.OnPing);
            EventManager.RemoveEvent(second!);
        });
        second = EventManager.AddEvent("E", () => _calls.Add("second"));

        EventManager.CallEvent("E");
        // Removed during the raise but not yet reached: still called; added during it: not called.
        Assert.Equal(new[] { "first", "second" }, _calls);

        _calls.Clear();
        // The first callback runs again, so it adds late once more and removes an already removed
        // subscription. The new entry is not in this raise's copy, which is why "late" appears
        // once and not twice.
        EventManager.CallEvent("E");
        Assert.Equal(new[] { "first", "late" }, _calls);
    }

    [Fact]
    public void FailingCallbackIsLoggedOnceAndTheRestStillRun()
    {
        EventManager.AddEvent("Boom", () => throw new InvalidOperationException("kaput"));
        EventManager.AddEvent("Boom", () => _calls.Add("after"));

        using var log = new LogCapture();
        EventManager.CallEvent("Boom");

        // Single also fails on a second error, so the exception may be logged only once. The line
        // has to carry both the event name and the exception's message.
        var error = Assert.Single(log.Errors);
        Assert.StartsWith("Event<Boom> Error!, ", error);
        Assert.Contains("kaput", error);
        Assert.Equal(new[] { "after" }, _calls);
    }

    /// <summary>
    /// Each row holds the values to raise and whether a subscriber taking one Vector3 accepts them.
    /// </summary>
    public static TheoryData<object[], bool> ScoreArgs => new()
    {
        { new object[] { new Vector3(3, 0, 0) }, true },
        { new object[] { 3 }, false },                          // an int where a vector is expected
        { Array.Empty<object>(), false },                       // too few
        { new object[] { new Vector3(3, 0, 0), 1 }, false },    // too many
    };

    [Theory]
    [MemberData(nameof(ScoreArgs))]
    public void ArgumentsAreCheckedAtRaiseTime(object[] args, bool matches)
    {
        var owner = new Owner(_calls, "s");
        EventManager.AddEvent<Vector3>(GamePlayEventName.AddScore, owner.OnScore, -1);

        using var log = new LogCapture();
        // The array is spread out as the argument list, not passed as one value, so a row can vary
        // the count as well as the types.
        EventManager.CallEvent(GamePlayEventName.AddScore, args);

        if (matches)
        {
            Assert.Equal(new[] { "s:3" }, _calls);
            Assert.Empty(log.Errors);
        }
        else
        {
            Assert.Empty(_calls);
            Assert.StartsWith("Event<AddScore> Error!, ", Assert.Single(log.Errors));
        }
    }

    /// <summary>
    /// Each form is called with n + 1 and n - 1 values of the right type, so the count alone can
    /// cause the refusal.
    /// </summary>
    [Fact]
    public void EveryFormRefusesOneValueTooManyOrTooFew()
    {
        var called = new List<int>();
        EventManager.AddEvent("E0", () => called.Add(0));
        EventManager.AddEvent<int>("E1", _ => called.Add(1), -1);
        EventManager.AddEvent<int, int>("E2", (_, _) => called.Add(2));
        EventManager.AddEvent<int, int, int>("E3", (_, _, _) => called.Add(3));
        EventManager.AddEvent<int, int, int, int>("E4", (_, _, _, _) => called.Add(4));
        EventManager.AddEvent<int, int, int, int, int>("E5", (_, _, _, _, _) => called.Add(5));
        EventManager.AddEvent<int, int, int, int, int, int>("E6", (_, _, _, _, _, _) => called.Add(6));

        using var log = new LogCapture();
        for (int n = 0; n <= 6; n++)
        {
            EventManager.CallEvent("E" + n, Enumerable.Repeat((object?)7, n + 1).ToArray());
            // With n = 0 there is no value to leave out, so that form only gets the call with one
            // too many.
            if (n > 0) EventManager.CallEvent("E" + n, Enumerable.Repeat((object?)7, n - 1).ToArray());
        }
        Assert.Empty(called);
        // Seven calls with one value too many and six with one too few make 13 errors.
        Assert.Equal(13, log.Errors.Count(e => e.StartsWith("Event<E", StringComparison.Ordinal)));

        // The right count still reaches every form, so the refusals above did not drop the
        // subscriptions.
        for (int n = 0; n <= 6; n++) EventManager.CallEvent("E" + n, Enumerable.Repeat((object?)7, n).ToArray());
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6 }, called);
    }

    [Fact]
    public void TypedRaisesReachEverySubscriberAsTheGeneralFormDoes()
    {
        var owner = new Owner(_calls, "v");
        EventManager.AddEvent<Vector3>("One", owner.OnScore, -1);
        // A parameter of a wider type accepts the value: the vector is boxed and arrives as an
        // object.
        EventManager.AddEvent<object>("One", o => _calls.Add("object:" + ((Vector3)o).X), -1);
        EventManager.AddEvent<int>("One", i => _calls.Add("int"), -1);
        EventManager.AddEvent("One", () => _calls.Add("none"));
        EventManager.AddEvent<Vector3>("One", _ => throw new InvalidOperationException("kaput"), -1);
        EventManager.AddEvent<string?>("Text", t => _calls.Add("text:" + (t ?? "null")), -1);
        EventManager.AddEvent<int, Vector3>("Two", (n, p) => _calls.Add($"two:{n}:{p.Y}"));
        EventManager.AddEvent<int>("Two", _ => _calls.Add("one of two"), -1);

        using var log = new LogCapture();
        EventManager.CallEvent("One", new Vector3(2, 0, 0));
        // The cast gives the null a static type, so it is raised as one string value. The callback
        // must run and see null, not be refused for a missing argument.
        EventManager.CallEvent("Text", (string?)null);
        EventManager.CallEvent("Two", 5, new Vector3(0, 6, 0));
        EventManager.CallEvent("Nobody", 1);
        EventManager.CallEvent("Nobody", 1, 2);

        Assert.Equal(new[] { "v:2", "object:2", "text:null", "two:5:6" }, _calls);
        // The int and the parameterless subscribers refuse the vector, the throwing one fails, the one-value
        // subscriber refuses two values: each logged, and the raise went on.
        var errors = log.Errors.ToList();
        // Three come from "One" (the int, the parameterless and the throwing subscriber) and one
        // from "Two". Raising "Nobody" adds none.
        Assert.Equal(4, errors.Count);
        Assert.Equal(3, errors.Count(e => e.StartsWith("Event<One> Error!, ", StringComparison.Ordinal)));
        Assert.Contains(errors, e => e.Contains("kaput", StringComparison.Ordinal));
        // "Two" is the last raise that fails, so its error closes the list.
        Assert.StartsWith("Event<Two> Error!, ", errors[^1]);
    }

    [Fact]
    public void SixParameterFormReceivesEveryValue()
    {
        string? got = null;
        // The two int parameters get different values (1 and 9) and stand at opposite ends, so
        // swapped arguments would change the text.
        EventManager.AddEvent<int, float, bool, string, Vector3, int>("Six",
            (a, b, c, d, e, f) => got = $"{a}|{b}|{c}|{d}|{e.Z}|{f}");
        EventManager.CallEvent("Six", 1, 2.5f, true, "x", new Vector3(0, 0, 7), 9);
        Assert.Equal("1|2.5|True|x|7|9", got);
    }

    [Fact]
    public void RemovingTheLastSubscriptionDropsTheNameAndItCanBeAddedAgain()
    {
        var sub = EventManager.AddEvent("N", () => _calls.Add("1"));
        EventManager.RemoveEvent(sub);
        Assert.False(EventManager.HasEvent("N"));

        EventManager.AddEvent("N", () => _calls.Add("2"));
        EventManager.CallEvent("N");
        // Only "2" may appear: adding the name again must not bring the removed callback back.
        Assert.Equal(new[] { "2" }, _calls);
    }

    [Fact]
    public void RemoveByOwnerTakesEveryNameAndLeavesOtherOwners()
    {
        var a = new Owner(_calls, "a");
        var b = new Owner(_calls, "b");
        EventManager.AddEvent("X", a.OnPing);
        EventManager.AddEvent("Y", a.OnPing);
        EventManager.AddEvent("X", b.OnPing);
        EventManager.AddEvent<int>("Z", _ => _calls.Add("static"), 1);

        // One call takes a out of both names. "Y" had no other subscriber, so the name itself
        // goes, while "X" stays for b.
        EventManager.RemoveEvent((object)a);
        EventManager.CallEvent("X");
        EventManager.CallEvent("Y");
        EventManager.CallEvent("Z", 1);
        EventManager.CallEvent("Z", 2);

        // b keeps the same method under "X"; the invokeMaxCount of 1 does not expire the subscription.
        Assert.Equal(new[] { "b", "static", "static" }, _calls);
        Assert.False(EventManager.HasEvent("Y"));
    }

    /// <summary>Every two of these are equal: only identity tells them apart.</summary>
    private sealed class LookAlike(List<string> calls, string tag)
    {
        public void OnPing() => calls.Add(tag);
        public override bool Equals(object? obj) => obj is LookAlike;
        /// <summary>
        /// A constant hash agrees with Equals, so a lookup by hash would also confuse the two
        /// objects.
        /// </summary>
        public override int GetHashCode() => 1;
    }

    /// <summary>
    /// Static because a static callback cannot reach the instance's _calls. It outlives each test
    /// object, so the test clears it before use.
    /// </summary>
    private static readonly List<string> StaticCalls = new();
    private static void StaticPing() => StaticCalls.Add("static");

    [Fact]
    public void RemoveByOwnerGoesByIdentityAndNullTakesOnlyTheOwnerlessOnes()
    {
        StaticCalls.Clear();
        var a = new LookAlike(_calls, "a");
        var b = new LookAlike(_calls, "b");
        EventManager.AddEvent("X", a.OnPing);
        EventManager.AddEvent("X", b.OnPing);
        // A delegate to a static method has a null Target, so this subscription has no owner.
        EventManager.AddEvent("X", StaticPing);

        // If owners were compared with Equals, b would be removed along with a.
        EventManager.RemoveEvent((object)a);
        EventManager.CallEvent("X");
        Assert.Equal(new[] { "b" }, _calls);
        Assert.Equal(new[] { "static" }, StaticCalls);

        EventManager.RemoveEvent(null);      // the literal picks the one-subscription overload
        EventManager.CallEvent("X");
        // b is called a second time while the static list does not grow, so the null removed the
        // ownerless subscription and nothing else.
        Assert.Equal(new[] { "b", "b" }, _calls);
        Assert.Equal(new[] { "static" }, StaticCalls);
        Assert.Equal(1, EventManager.CountOf("X"));
    }

    [Fact]
    public void InitRaisesTheStartEvent()
    {
        // Subscribed before Init, so Init has to keep existing subscriptions when it raises the
        // event.
        EventManager.AddEvent(EventName.OnEventManagerInit, () => _calls.Add("init"));
        EventManager.Init();
        Assert.Equal(new[] { "init" }, _calls);
    }
}
