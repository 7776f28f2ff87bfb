/*
 * Checks how the world delivers messages sent by object name and method name. SendMessage may be
 * called from other threads; it queues the message, and the next stepped frame calls the method on
 * the main thread. Receiver notes the text and the thread of each call, so the tests can check
 * order and thread afterwards.
 */
using TestSupport;

namespace Engine.Tests.Core;

public sealed class MessageTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    private sealed class Receiver : Behaviour
    {
        public readonly List<(string text, int thread)> Received = [];
        public void OnReply(string text) => Received.Add((text, Environment.CurrentManagedThreadId));
    }

    [Fact]
    public void MessagesFromSeveralThreads_ArriveOnTheMainThreadInEachThreadsOrder()
    {
        var receiver = new SceneObject("Bridge").AddComponent<Receiver>();
        const int threads = 4, perThread = 200;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++) _f.world.SendMessage("Bridge", "OnReply", $"{t}:{i}");
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        var main = Environment.CurrentManagedThreadId;
        Assert.Empty(receiver.Received); // nothing runs before the next frame
        _f.Step();

        Assert.Equal(threads * perThread, receiver.Received.Count);
        Assert.All(receiver.Received, r => Assert.Equal(main, r.thread));
        // GroupBy keeps the order of arrival inside a group, so comparing each sender's numbers
        // with 0 to 199 finds a lost, doubled or swapped message. How the four senders interleave
        // is left open.
        foreach (var group in receiver.Received.Select(r => r.text.Split(':')).GroupBy(p => p[0]))
            Assert.Equal(Enumerable.Range(0, perThread), group.Select(p => int.Parse(p[1])));
    }

    [Fact]
    public void MessageToMissingObjectOrMethod_LogsAndTheFrameGoesOn()
    {
        new SceneObject("Bridge").AddComponent<Receiver>();
        _f.world.SendMessage("Nobody", "OnReply", "x");
        _f.world.SendMessage("Bridge", "NoSuchMethod", "x");
        _f.Step();
        Assert.Equal(
            ["[World] message OnReply to 'Nobody': no active object of that name", "[World] message NoSuchMethod to 'Bridge': no receiver"],
            _f.log.TextsAt(LogLevel.Warning));
    }
}
