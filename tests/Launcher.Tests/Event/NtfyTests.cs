/*
 * Pins down the rules of the Ntfy event bus: who is called, in which order, and what is logged.
 * Tests register listeners that append to _calls, post an event, then compare _calls and the log.
 * A post walks from the newest listener to the oldest, skips those whose delegate type differs,
 * and goes on after an exception. The scripted theory covers listeners that add, remove or post
 * while a walk is under way.
 */
using Engine;
using Launcher.Tests.Core;
using QDMain;

namespace Launcher.Tests.Event;

public class NtfyTests : GroundState
{
    private readonly List<string> _calls = [];
    private static Ntfy bus => Ntfy.Instance;

    /// <summary>
    /// A named method, because the wrong-signature test expects "OnInt" in the logged text.
    /// </summary>
    private void OnInt(int v) => _calls.Add("int:" + v);

    [Fact]
    public void Post_runs_last_registered_first_and_a_throwing_listener_does_not_stop_the_walk()
    {
        bus.Add("ev", () => _calls.Add("A"));
        bus.Add("ev", () => throw new InvalidOperationException("boom"));
        bus.Add("ev", () => _calls.Add("C"));

        bus.Post("ev");

        Assert.Equal(["C", "A"], _calls);
        var error = Assert.Single(fixture.log.TextsAt(LogLevel.Error));
        Assert.StartsWith("[Ntfy] Post, 事件:ev 回调处理异常:System.InvalidOperationException: boom", error);
        // The throwing lambda appears in the stack trace under a name containing this method's, so
        // this shows that the trace is logged along with the message.
        Assert.Contains(nameof(Post_runs_last_registered_first_and_a_throwing_listener_does_not_stop_the_walk), error);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_throwing_listener_of_a_typed_post_is_logged_and_the_walk_goes_on(int arity)
    {
        // Wraps a plain action in a listener with one, two or three arguments, so one test body
        // covers each typed overload. Every call captures its own f, which keeps the three
        // listeners distinct; equal ones would be registered only once.
        Action<Action> add = arity switch
        {
            1 => f => bus.Add<int>("ev", _ => f()),
            2 => f => bus.Add<int, string>("ev", (_, _) => f()),
            _ => f => bus.Add<int, string, bool>("ev", (_, _, _) => f()),
        };
        add(() => _calls.Add("A"));
        add(() => throw new InvalidOperationException("boom"));
        add(() => _calls.Add("C"));

        if (arity == 1) bus.Post("ev", 1);
        else if (arity == 2) bus.Post("ev", 1, "s");
        else bus.Post("ev", 1, "s", true);

        Assert.Equal(["C", "A"], _calls);
        Assert.StartsWith("[Ntfy] Post, 事件:ev 回调处理异常:System.InvalidOperationException: boom", Assert.Single(fixture.log.TextsAt(LogLevel.Error)));
    }

    [Fact]
    public void Typed_posts_carry_their_arguments()
    {
        bus.Add<int>("one", OnInt);
        bus.Add<string, int>("two", (s, i) => _calls.Add(s + i));
        bus.Add<bool, string, long>("three", (b, s, l) => _calls.Add($"{b}{s}{l}"));

        bus.Post("one", 5);
        bus.Post("two", "x", 2);
        bus.Post("three", true, "y", 3L);

        Assert.Equal(["int:5", "x2", "Truey3"], _calls);
        Assert.Empty(fixture.log.Texts);
    }

    /// <summary>
    /// Three posts find nobody and warn: the one before any Add, the one to "Ev", and the one after
    /// the removal. A single Remove is enough although Add ran twice, since the second Add changed
    /// nothing.
    /// </summary>
    [Fact]
    public void No_listener_warns_and_the_name_goes_with_its_last_listener()
    {
        Action a = () => _calls.Add("A");
        bus.Post("ev");
        bus.Add("ev", a);
        bus.Add("ev", a); // the same listener once only
        bus.Post("ev");
        bus.Post("Ev"); // names are case-sensitive
        bus.Remove("ev", a);
        bus.Remove("ev", a); // not there any more: nothing
        bus.Post("ev");

        Assert.Equal(["A"], _calls);
        Assert.Equal(["[Ntfy] Post, 事件:ev 未监听", "[Ntfy] Post, 事件:Ev 未监听", "[Ntfy] Post, 事件:ev 未监听"],
            fixture.log.TextsAt(LogLevel.Warning));
    }

    /// <summary>
    /// Each mention of first.Hit makes a new delegate, yet two of them are equal because target and
    /// method agree. The third Add is therefore ignored, while second.Hit counts as a different
    /// listener, giving one hit each.
    /// </summary>
    [Fact]
    public void Same_function_on_another_object_is_another_listener()
    {
        var first = new Counter();
        var second = new Counter();
        bus.Add("ev", first.Hit);
        bus.Add("ev", second.Hit);
        bus.Add("ev", first.Hit);

        bus.Post("ev");

        Assert.Equal((1, 1), (first.hits, second.hits));
    }

    public static TheoryData<string, Action<Ntfy>, string> WrongSignatures => new()
    {
        { "bool to an int listener", b => b.Post("ev", true), "System.Action<System.Int32>" },
        { "no argument to an int listener", b => b.Post("ev"), "System.Action<System.Int32>" },
        { "two arguments to an int listener", b => b.Post("ev", 1, 2), "System.Action<System.Int32>" },
    };

    [Theory]
    [MemberData(nameof(WrongSignatures))]
    public void A_post_of_other_argument_types_skips_the_listener_and_names_it(string _, Action<Ntfy> post, string signature)
    {
        bus.Add<int>("ev", OnInt);
        bus.Add("ev", () => _calls.Add("A"));
        bus.Add<int, int>("ev", (x, y) => _calls.Add("B"));

        post(bus);

        // Contains rather than Single, because other listeners can mismatch in the same post: true
        // fits none of the three. Posting without arguments still reaches "A", and 1, 2 reaches
        // "B".
        Assert.Contains("[Ntfy] Post, 事件:ev，回调方法:OnInt, 错误的委托类型:" + signature, fixture.log.TextsAt(LogLevel.Error));
        Assert.DoesNotContain(_calls, c => c.StartsWith("int:"));
    }

    /// <summary>
    /// C# lets an Action&lt;object&gt; stand in for an Action&lt;string&gt;, so a plain type test
    /// would accept this listener. The bus must compare the exact type, so posting a string skips
    /// it and logs an error.
    /// </summary>
    [Fact]
    public void The_signature_must_match_exactly_not_by_variance()
    {
        bus.Add<object>("ev", o => _calls.Add("object"));
        bus.Post("ev", "text");

        Assert.Empty(_calls);
        Assert.Single(fixture.log.TextsAt(LogLevel.Error), t => t.EndsWith(", 错误的委托类型:System.Action<System.Object>"));
    }

    // Script: what each listener does when it runs ("-X" removes X, "+X" adds X, "!" posts the event again once).
    public static TheoryData<string, string, string, string> ChangesDuringPost => new()
    {
        { "C removes A before its turn", "C:-A", "C B", "C B" },
        { "B removes A and itself", "B:-A -B", "C B", "C" },
        { "B removes C, which already ran", "B:-C", "C B A", "B A" },
        { "C removes itself", "C:-C", "C B A", "B A" },
        { "C adds D: not in this walk", "C:+D", "C B A", "D C B A" },
        { "B removes and re-adds A: a new registration", "B:-A +A", "C B", "A C B" },
        { "C removes everyone, then adds A", "C:-A -B -C +A", "C", "A" },
        { "B posts again, which sees the changed list", "B:-A ! C:-C", "C B B", "B" },
    };

    /// <summary>
    /// Each script is checked with two posts: the first runs the changes, the second shows the list
    /// they left. For "B:-A +A" the list A B C becomes B C A, so the first walk gives "C B", as the
    /// new A has to wait, and the second gives "A C B". In the reposting case B appears twice
    /// because the inner post is a walk of its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangesDuringPost))]
    public void Changes_during_a_post_leave_every_listener_run_at_most_once_in_it(string _, string script, string first, string second)
    {
        // Splits a script into (who, what) pairs; a word without a colon belongs to the last name
        // given. "B:-A ! C:-C" becomes (B, -A), (B, !), (C, -C).
        var actions = script.Split(' ').Aggregate((List<(string who, string what)>)[], (acc, word) =>
        {
            if (word.Contains(':')) acc.Add((word[..1], word[2..]));
            else acc.Add((acc[^1].who, word));
            return acc;
        });
        // Keeps one delegate per name, so that Remove gets the very listener that Add got. The
        // lambdas look names up only when they run, by which time all four are present.
        var listeners = new Dictionary<string, Action>();
        var reposted = false;
        Action Make(string name) => () =>
        {
            _calls.Add(name);
            // ToList is needed because a nested post can run this same listener, whose RemoveAll
            // would change actions in the middle of this loop.
            foreach (var (who, what) in actions.Where(a => a.who == name).ToList())
            {
                if (what == "!") { if (!reposted) { reposted = true; bus.Post("ev"); } }
                else if (what[0] == '-') bus.Remove("ev", listeners[what[1..]]);
                else bus.Add("ev", listeners[what[1..]]);
            }
            actions.RemoveAll(a => a.who == name); // each script runs once
        };
        // D is made but not registered; it enters the bus only through a "+D" step.
        foreach (var name in new[] { "A", "B", "C", "D" }) listeners[name] = Make(name);
        bus.Add("ev", listeners["A"]);
        bus.Add("ev", listeners["B"]);
        bus.Add("ev", listeners["C"]);

        bus.Post("ev");
        var firstCalls = string.Join(" ", _calls);
        _calls.Clear();
        bus.Post("ev");

        Assert.Equal(first, firstCalls);
        Assert.Equal(second, string.Join(" ", _calls));
        Assert.Empty(fixture.log.TextsAt(LogLevel.Error));
    }

    private sealed class Counter
    {
        public int hits;
        public void Hit() => hits++;
    }
}
