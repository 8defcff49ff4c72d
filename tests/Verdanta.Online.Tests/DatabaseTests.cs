/*
 * Exercises the realtime database client against a running server: reads and writes, listeners,
 * refusals, failing handlers and delivery to the right game. Tests sign in their own players and
 * drive the client through a Pump, which runs frames until a task finishes or a condition holds. A
 * Recorder turns listener callbacks into short strings, so order and content can be compared as
 * lists. Writes are often made by one player and observed by another, which proves they passed
 * through the server.
 */
using Verdanta.Online.Tests.Support;
using Verdanta.Platform;
using Verdanta.Platform.Cloud;

namespace Verdanta.Online.Tests;

/// <summary>
/// xunit creates one fixture for the whole class, so the tests share a server and its data. Each
/// test therefore works under the uids of players it signs in itself.
/// </summary>
public sealed class DatabaseTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private OnlineServer Server => fixture.Server;

    /// <summary>
    /// One player writes and the other reads at each stage, so a value served only from the
    /// writer's own memory would not pass.
    /// </summary>
    [Fact]
    public async Task SetGetAndRemoveRoundTripThroughTheServer()
    {
        var pump = new Pump();
        await using var ann = await Player.SignInAsync(Server, pump, Player.NewEmail("ann"));
        await using var bob = await Player.SignInAsync(Server, pump, Player.NewEmail("bob"));

        var record = await pump.Value(bob.Ref("users/" + ann.Uid).GetValueAsync());
        Assert.Equal(ann.Uid, record.Key);
        Assert.Equal(Player.RecordJson(ann.Email), record.GetRawJsonValue());

        await pump.Done(ann.Ref($"users/{ann.Uid}/avatar").SetValueAsync("07"));
        await pump.Done(ann.Ref($"users/{ann.Uid}/hint_points").SetValueAsync(4L));
        var changed = await pump.Value(bob.Ref("users").Child(ann.Uid).GetValueAsync());
        Assert.True(changed.Child("avatar").TryGetString(out var avatar));
        Assert.Equal("07", avatar);
        Assert.True(changed.Child("hint_points").TryGetInt64(out var hints));
        Assert.Equal(4, hints);

        var sent = ann.Ref($"invitations/{bob.Uid}/{ann.Uid}");
        Assert.Equal(ann.Uid, sent.Key);
        Assert.Equal(bob.Uid, sent.Parent!.Key);
        // The path is invitations, then bob's uid, then ann's uid. Two parents up is invitations
        // and the third is the root, whose key is null.
        Assert.Null(sent.Parent.Parent!.Parent!.Key);
        Assert.Null(sent.Root.Parent);
        await pump.Done(sent.SetRawJsonValueAsync("{\"status\":1,\"mode\":1}"));
        var received = bob.Ref($"invitations/{bob.Uid}/{ann.Uid}");
        Assert.Equal("{\"status\":1,\"mode\":1}", (await pump.Value(received.GetValueAsync())).GetRawJsonValue());
        // The recipient may change the status inside an invitation the sender wrote; the sender
        // then reads 0 where it had put 1.
        await pump.Done(received.Child("status").SetValueAsync(0));
        Assert.Equal("{\"status\":0,\"mode\":1}", (await pump.Value(sent.GetValueAsync())).GetRawJsonValue());
        await pump.Done(sent.Child("status").RemoveValueAsync());
        Assert.Equal("{\"mode\":1}", (await pump.Value(received.GetValueAsync())).GetRawJsonValue());
        await pump.Done(sent.RemoveValueAsync());
        var gone = await pump.Value(received.GetValueAsync());
        Assert.False(gone.Exists);
        // A removed location still yields a snapshot: Exists is false and its JSON is the word
        // null.
        Assert.Equal("null", gone.GetRawJsonValue());
        pump.AssertCalm();
    }

    [Fact]
    public async Task ValueAndChildListenersFollowAnInvitationInOrder()
    {
        var pump = new Pump();
        await using var ann = await Player.SignInAsync(Server, pump, Player.NewEmail("ann"));
        await using var bob = await Player.SignInAsync(Server, pump, Player.NewEmail("bob"));
        var inbox = new Recorder(pump, bob.Ref($"invitations/{bob.Uid}"));
        await pump.Until(() => inbox.Events.Count == 1, "the first value");
        // An empty location reports a null value and no child events.
        Assert.Equal(["value null"], inbox.Events);

        var sent = ann.Ref($"invitations/{bob.Uid}/{ann.Uid}");
        async Task Step(Task write, params string[] expected)
        {
            // The write was already started when its task was passed in, so old events must be
            // cleared before the pump runs again.
            inbox.Clear();
            await pump.Done(write);
            // Waits for at least the expected number, then compares the whole list, so an extra
            // event that has arrived or a wrong order fails too.
            await pump.Until(() => inbox.Events.Count >= expected.Length, expected[0]);
            Assert.Equal(expected, inbox.Events);
        }
        // Child events come before the value event for the same change. The dash after the key
        // means that no sibling precedes it.
        await Step(sent.SetRawJsonValueAsync("{\"status\":1,\"mode\":0}"),
            $"added {ann.Uid} after - {{\"status\":1,\"mode\":0}}",
            $"value {{\"{ann.Uid}\":{{\"status\":1,\"mode\":0}}}}");
        await Step(bob.Ref($"invitations/{bob.Uid}/{ann.Uid}/status").SetValueAsync(0L),
            $"changed {ann.Uid} {{\"status\":0,\"mode\":0}}",
            $"value {{\"{ann.Uid}\":{{\"status\":0,\"mode\":0}}}}");

        // A second handler on the same query gets the current value alone, before any later change.
        var late = new List<string>();
        EventHandler<ValueChangedEventArgs> lateHandler = (_, e) =>
        {
            pump.Called();
            late.Add(e.Snapshot.GetRawJsonValue());
        };
        // Attached while status is still 0, so this handler must first receive that value and then
        // the one without status, giving the 2 values awaited below.
        inbox.Query.ValueChanged += lateHandler;
        await Step(sent.Child("status").RemoveValueAsync(),
            $"changed {ann.Uid} {{\"mode\":0}}",
            $"value {{\"{ann.Uid}\":{{\"mode\":0}}}}");
        await pump.Until(() => late.Count == 2, "the late handler's values");
        Assert.Equal([$"{{\"{ann.Uid}\":{{\"status\":0,\"mode\":0}}}}", $"{{\"{ann.Uid}\":{{\"mode\":0}}}}"], late);

        // Removing the only child empties the inbox, so the listener reports the removal and then
        // a null value.
        await Step(sent.RemoveValueAsync(), $"removed {ann.Uid}", "value null");

        // Detached, then watched again through a new reference: the current value comes first.
        inbox.Detach();
        inbox.Query.ValueChanged -= lateHandler;
        inbox.Clear();
        // Written while nothing is attached, so neither old handler may hear it; the new recorder
        // must find it as the current value.
        await pump.Done(sent.SetRawJsonValueAsync("{\"status\":1,\"mode\":1}"));
        var again = new Recorder(pump, bob.Ref($"invitations/{bob.Uid}"));
        await pump.Until(() => again.Events.Count == 2, "the value of the new listener");
        Assert.Equal([$"added {ann.Uid} after - {{\"status\":1,\"mode\":1}}", $"value {{\"{ann.Uid}\":{{\"status\":1,\"mode\":1}}}}"], again.Events);
        Assert.Empty(inbox.Events);
        // Two values earlier plus the null from the removal make 3. A fourth would mean the
        // detached handler was still being called.
        Assert.Equal(3, late.Count);
        again.Detach();
        pump.AssertCalm();
    }

    // A location inside another listened location takes its values from the outer listen (whichever
    // was attached first), hears exactly the events a listen of its own would bring, and goes on
    // hearing them on its own once the outer one is let go.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AnInnerLocationHearsTheSameEventsThroughTheOuterListen(bool outerFirst)
    {
        var pump = new Pump();
        await using var ann = await Player.SignInAsync(Server, pump, Player.NewEmail("ann"));
        await using var bob = await Player.SignInAsync(Server, pump, Player.NewEmail("bob"));
        var sent = ann.Ref($"invitations/{bob.Uid}/{ann.Uid}");
        await pump.Done(sent.SetRawJsonValueAsync("{\"status\":1,\"mode\":1}"));
        var at = $"invitations/{bob.Uid}/{ann.Uid}";
        Recorder outer, inner;
        if (outerFirst)
        {
            outer = new Recorder(pump, bob.Ref(at));
            // The invitation has two children, so the first delivery is two added events and one
            // value event: 3 in all. The status below it is a plain number and brings a single
            // value event.
            await pump.Until(() => outer.Events.Count == 3, "the outer listen's first events");
            inner = new Recorder(pump, bob.Ref(at + "/status"));
        }
        else
        {
            inner = new Recorder(pump, bob.Ref(at + "/status"));
            await pump.Until(() => inner.Events.Count == 1, "the inner listen's first value");
            outer = new Recorder(pump, bob.Ref(at));
        }
        await pump.Until(() => inner.Events.Count == 1 && outer.Events.Count == 3, "both listens' first events");
        Assert.Equal(["value 1"], inner.Events);
        Assert.Equal(["added status after - 1", "added mode after status 1", "value {\"status\":1,\"mode\":1}"], outer.Events);

        // Applies one write and compares what both recorders heard. Leaving out expectedOuter
        // skips the outer comparison, for steps made after that recorder is detached.
        async Task Step(string what, Task write, string[] expectedInner, string[]? expectedOuter = null)
        {
            inner.Clear();
            outer.Clear();
            await pump.Done(write);
            // With an empty expectedInner the first condition holds at once, so the outer events
            // are what the wait depends on.
            await pump.Until(() => inner.Events.Count >= expectedInner.Length && outer.Events.Count >= (expectedOuter?.Length ?? 0), what);
            Assert.Equal(expectedInner, inner.Events);
            if (expectedOuter is not null) Assert.Equal(expectedOuter, outer.Events);
        }
        await Step("the answer", bob.Ref(at + "/status").SetValueAsync(0L), ["value 0"], ["changed status 0", "value {\"status\":0,\"mode\":1}"]);
        // Status goes from 0 to 1 and mode from 1 to 0, so the outer listener hears two changes
        // but only one value event, holding both.
        await Step("the invitation sent again", sent.SetRawJsonValueAsync("{\"status\":1,\"mode\":0}"), ["value 1"],
            ["changed status 1", "changed mode 0", "value {\"status\":1,\"mode\":0}"]);
        // A change beside it in the outer value brings the inner location nothing (the outer's events
        // of that change are the inner's too: had it any, they would have come with them).
        await Step("another mode", sent.SetRawJsonValueAsync("{\"status\":1,\"mode\":1}"), [], ["changed mode 1", "value {\"status\":1,\"mode\":1}"]);

        // From here the inner listener has no outer one to draw from and must still receive
        // changes.
        outer.Detach();
        await Step("the answer heard alone", bob.Ref(at + "/status").SetValueAsync(0L), ["value 0"]);
        await Step("the withdrawal", sent.Child("status").RemoveValueAsync(), ["value null"]);
        // Each step clears the outer recorder first, so this covers the last write after
        // detaching.
        Assert.Empty(outer.Events);
        inner.Detach();
        pump.AssertCalm();
    }

    /// <summary>
    /// Each row is a path, the JSON to write and the expected error code. The placeholders stand
    /// for uids known only after sign-in. The rows cover another player's record, a field its owner
    /// may not set, disallowed values, a key with a dot, a path with a bracket, a string of 70,000
    /// characters and text that is not JSON.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "users/{other}/avatar", "\"07\"", ErrorCodes.PermissionDenied },
        { "users/{me}/win_points", "9", ErrorCodes.PermissionDenied },
        { "users/{me}/avatar", "\"99\"", ErrorCodes.InvalidValue },
        { "users/{me}/connected", "5", ErrorCodes.InvalidValue },
        { "users/{me}/avatar", "{\"a.b\":1}", ErrorCodes.InvalidValue },
        { "users/{me}/ava[tar", "\"07\"", ErrorCodes.InvalidPath },
        { "users/{me}/avatar", "\"" + new string('x', 70_000) + "\"", ErrorCodes.TooLarge },
        { "users/{me}/avatar", "{not json", ErrorCodes.InvalidValue },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task ARefusedWriteFailsWithItsCodeAndChangesNothing(string path, string json, string code)
    {
        var pump = new Pump();
        await using var me = await Player.SignInAsync(Server, pump, Player.NewEmail("me"));
        await using var other = await Player.SignInAsync(Server, pump, Player.NewEmail("other"));
        var target = me.Ref(path.Replace("{me}", me.Uid).Replace("{other}", other.Uid));

        // Result hands back the finished task even when it failed, so the error can be examined
        // here.
        var result = await pump.Result(target.SetRawJsonValueAsync(json));

        Assert.True(result.IsFaulted);
        Assert.Equal(code, result.Error!.Code);
        Assert.StartsWith(code + ": ", result.Error.Message);
        Assert.Contains(Log.Recent, l => l.Contains("error cloud: writing", StringComparison.Ordinal) && l.Contains(code, StringComparison.Ordinal));
        // Both records must still equal the ones created at sign-in, which shows that the refused
        // write left no partial change in either.
        Assert.Equal(Player.RecordJson(me.Email), (await pump.Value(me.Ref("users/" + me.Uid).GetValueAsync())).GetRawJsonValue());
        Assert.Equal(Player.RecordJson(other.Email), (await pump.Value(me.Ref("users/" + other.Uid).GetValueAsync())).GetRawJsonValue());
        pump.AssertCalm();
    }

    [Fact]
    public async Task RefusedListensCallsAndTopicsFailWithTheirCodes()
    {
        var pump = new Pump();
        await using var me = await Player.SignInAsync(Server, pump, Player.NewEmail("me"));
        await using var other = await Player.SignInAsync(Server, pump, Player.NewEmail("other"));

        var everyone = new Recorder(pump, me.Ref("users"));
        // A recorder reports value, added, changed and removed events, and the one refused listen
        // is expected to reach it as 4 errors, with no event beside them.
        await pump.Until(() => everyone.Errors.Count == 4, "the listener's errors");
        Assert.All(everyone.Errors, e => Assert.Equal(ErrorCodes.PermissionDenied, e.Code));
        Assert.Empty(everyone.Events);

        var read = await pump.Result(me.Ref("users").GetValueAsync());
        Assert.Equal(ErrorCodes.PermissionDenied, read.Error?.Code);

        var unknown = await pump.Result(me.Cloud.Functions.Call("MakeNoMove", new Dictionary<string, object> { ["match_id"] = "x" }));
        Assert.Equal(ErrorCodes.UnknownFunction, unknown.Error?.Code);
        // FromServer tells a refusal by the server apart from a failure raised in the client.
        Assert.True(unknown.Error!.FromServer);
        var move = new Dictionary<string, object>
        {
            ["match_id"] = me.Uid + other.Uid, ["player"] = 1, ["src_row"] = 0, ["src_col"] = 0, ["dst_row"] = 0, ["dst_col"] = 1,
        };
        // No match was started between these two players, so the call must fail; which code it
        // carries is left open.
        var noMatch = await pump.Result(me.Cloud.Functions.GetHttpsCallable("MakeHuntMove").CallAsync(move));
        Assert.True(noMatch.IsFaulted);

        // A player may subscribe to the topic named after their own uid but not to another
        // player's.
        await pump.Done(me.Cloud.Messaging.Subscribe("/topics/" + me.Uid));
        var foreign = await pump.Result(me.Cloud.Messaging.Subscribe("/topics/" + other.Uid));
        Assert.Equal(ErrorCodes.PermissionDenied, foreign.Error?.Code);
        everyone.Detach();
        pump.AssertCalm();
    }

    [Fact]
    public async Task AHandlerHearsItsRefusalOnceThoughOthersAttachAfterIt()
    {
        var pump = new Pump();
        await using var me = await Player.SignInAsync(Server, pump, Player.NewEmail("me"));
        var everyone = me.Ref("users");
        var valueErrors = 0;
        var addedErrors = 0;
        EventHandler<ValueChangedEventArgs> onValue = (_, e) => { if (e.DatabaseError is not null) valueErrors++; };
        EventHandler<ChildChangedEventArgs> onAdded = (_, e) => { if (e.DatabaseError is not null) addedErrors++; };

        everyone.ValueChanged += onValue;
        // The first refusal must have arrived before the second handler is attached, so that the
        // later listen is a separate one with its own refusal.
        await pump.Until(() => valueErrors == 1, "the first handler's refusal");
        // A later handler listens again and is refused in turn: only it hears of that.
        everyone.ChildAdded += onAdded;
        await pump.Until(() => addedErrors == 1, "the second handler's refusal");
        // A further round trip to the server gives a repeated refusal the chance to arrive before
        // the counts are checked.
        await pump.Done(me.Ref("users/" + me.Uid).GetValueAsync());

        Assert.Equal(1, valueErrors);
        Assert.Equal(1, addedErrors);
        everyone.ValueChanged -= onValue;
        everyone.ChildAdded -= onAdded;
        pump.AssertCalm();
    }

    [Fact]
    public async Task AThrowingHandlerOrCompletionIsLoggedAndTheRestStillRuns()
    {
        var pump = new Pump();
        await using var me = await Player.SignInAsync(Server, pump, Player.NewEmail("me"));
        var avatar = me.Ref($"users/{me.Uid}/avatar");
        int calls = 0;
        EventHandler<ValueChangedEventArgs> bad = (_, _) => throw new InvalidOperationException("handler boom");
        EventHandler<ValueChangedEventArgs> good = (_, _) =>
        {
            pump.Called();
            calls++;
        };
        // The throwing handler is attached first, so the good one is reached only if the exception
        // is contained per handler.
        avatar.ValueChanged += bad;
        avatar.ValueChanged += good;
        await pump.Until(() => calls == 1, "the good handler");
        // The continuation's task is discarded, so the log is the only place where its exception
        // can be seen.
        _ = avatar.GetValueAsync().ContinueWithOnMainThread(_ => throw new InvalidOperationException("completion boom"));
        await pump.Until(() => Log.Recent.Any(l => l.Contains("completion boom", StringComparison.Ordinal)), "the completion's log line");
        Assert.Contains(Log.Recent, l => l.Contains("handler boom", StringComparison.Ordinal));
        await pump.Done(avatar.SetValueAsync("03"));
        // A second call shows that the earlier exceptions stopped neither the listener nor the
        // queue.
        await pump.Until(() => calls == 2, "the good handler again");
        avatar.ValueChanged -= bad;
        avatar.ValueChanged -= good;
        pump.AssertCalm();
    }

    [Fact]
    public async Task ListenerAndSignInEventsReachTheGameThatAttachedTheHandlerWhicheverGameIsCurrent()
    {
        var a = new Pump();
        await using var ann = await Player.SignInAsync(Server, a, Player.NewEmail("ann"));
        var b = new Pump();
        var gameA = a.Host.Instance;
        var gameB = b.Host.Instance;
        // Where each handler ran: the game current then, and whether that game was in a frame.
        var seenA = new List<(GameInstance Game, bool InFrame)>();
        var seenB = new List<(GameInstance Game, bool InFrame)>();
        var signedOut = new List<(GameInstance Game, bool InFrame)>();

        // One query, a handler from each game; game A's handler and sign-in handler are attached in its frame.
        var avatar = ann.Ref($"users/{ann.Uid}/avatar");
        // Running a frame makes game A current, and a handler belongs to the game that is current
        // when it is attached. The frame of game B below does the same for its handler, although
        // both sit on one query.
        a.Frame();
        EventHandler<ValueChangedEventArgs> inA = (_, _) => seenA.Add((GameInstance.Current, a.InFrame));
        EventHandler inAState = (_, _) => signedOut.Add((GameInstance.Current, a.InFrame));
        avatar.ValueChanged += inA;
        ann.Cloud.Auth.StateChanged += inAState;
        b.Frame();
        EventHandler<ValueChangedEventArgs> inB = (_, _) => seenB.Add((GameInstance.Current, b.InFrame));
        avatar.ValueChanged += inB;

        // Only game B runs frames until game A has work waiting: what game A is owed must wait for A's frames.
        async Task Deliver(Func<bool> inBDone, Func<int> countA, int wantA, string what)
        {
            // Stops once B has its event and A has work queued, or once A's count is already
            // reached. Only then does A run frames, so its handlers are called after B has been
            // the current game.
            await b.Until(() => inBDone() && (gameA.Pending > 0 || countA() >= wantA), what + " in game B, and waiting for game A");
            await a.Until(() => countA() >= wantA, what + " in game A");
        }
        await Deliver(() => seenB.Count == 1, () => seenA.Count, 1, "the first value");
        await b.Done(avatar.SetValueAsync("07"));
        await Deliver(() => seenB.Count == 2, () => seenA.Count, 2, "the change");
        ann.Cloud.Auth.SignOut();
        // Only game A listens for sign-out, so there is nothing to wait for in game B.
        await Deliver(() => true, () => signedOut.Count, 1, "the sign-out");

        // Each entry must name the handler's own game and show it inside a frame; a call made from
        // the other game's frame would record a different pair.
        Assert.All(seenA, s => Assert.Equal((gameA, true), s));
        Assert.All(seenB, s => Assert.Equal((gameB, true), s));
        // Exactly one entry: the sign-out is reported once, and in game A.
        Assert.Equal([(gameA, true)], signedOut);
        Assert.Equal(2, seenA.Count);
        avatar.ValueChanged -= inA;
        avatar.ValueChanged -= inB;
        ann.Cloud.Auth.StateChanged -= inAState;
    }
}
