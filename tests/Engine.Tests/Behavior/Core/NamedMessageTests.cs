/*
 * Exercises World.Messages, the queue that carries a call to a named object. Send only adds an
 * entry, from whichever thread calls it; a later step of the test world looks up the object, calls
 * the method of that name on its components and empties the queue. The listeners write each call
 * to a list, so one comparison proves order, frame and thread together.
 */
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests.Behavior;

/// <summary>A message sent to an object by name from another thread reaches its components on the main thread.</summary>
public sealed class NamedMessageTests : IDisposable
{
    readonly TestWorld tw = new();
    public void Dispose() => tw.Dispose();

    /// <summary>Notes each call with the frame, the thread and the text it was given.</summary>
    public sealed class Listener : Behaviour
    {
        public readonly List<string> calls = new();
        public int mainThreadId;
        /// <summary>
        /// The thread is compared at the moment of the call, so mainThreadId must be set by the
        /// test before the first message arrives.
        /// </summary>
        void Note(string what) => calls.Add($"{what} frame {Time.FrameCount} main {Environment.CurrentManagedThreadId == mainThreadId}");
        void onConversionDataSuccess(string data) => Note("success " + data);
        public void Ping() => Note("ping");
        protected override void Update() => calls.Add("Update " + Time.FrameCount);
        protected override void LateUpdate() => calls.Add("LateUpdate " + Time.FrameCount);
    }

    public sealed class SecondListener : Component
    {
        public readonly List<string> calls = new();
        public void onConversionDataSuccess(string data) => calls.Add(data);
    }

    [Fact]
    public void Messages_from_a_worker_thread_arrive_in_order_on_the_main_thread_between_update_and_late_update()
    {
        var go = new GameObject("AppsFlyerListener");
        var listener = go.AddComponent<Listener>();
        listener.mainThreadId = Environment.CurrentManagedThreadId;
        var second = go.AddComponent<SecondListener>();
        listener.Enabled = false;                // a disabled behaviour still receives messages
        listener.Enabled = true;
        // This step uses up frame 1, so the messages below are delivered in frame 2; clearing the
        // list afterwards removes the lines of frame 1.
        tw.Step();                               // started
        listener.calls.Clear();

        var worker = new Thread(() =>
        {
            tw.World.Messages.Send("AppsFlyerListener", "onConversionDataSuccess", "{\"a\":1}");
            tw.World.Messages.Send("AppsFlyerListener", "Ping", "ignored");
            tw.World.Messages.Send("AppsFlyerListener", "onConversionDataSuccess", "second");
        });
        worker.Start();
        // Joining makes sure that all three sends are done before the queue is counted, so the
        // test doesn't depend on thread timing.
        worker.Join();
        Assert.Empty(listener.calls);            // nothing runs on the sending thread
        Assert.Equal(3, tw.World.Messages.Pending);

        tw.Step();
        // Ping takes no parameter, yet it is called and the text sent with it is dropped.
        Assert.Equal(
        [
            "Update 2", "success {\"a\":1} frame 2 main True", "ping frame 2 main True", "success second frame 2 main True", "LateUpdate 2",
        ], listener.calls);
        // SecondListener has no Ping, so it gets just the two data texts, while the same messages
        // also reached Listener on the same object.
        Assert.Equal(["{\"a\":1}", "second"], second.calls);
        Assert.Equal(0, tw.World.Messages.Pending);
    }

    [Fact]
    public void A_disabled_behaviour_receives_the_message_and_a_path_names_a_child()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Kit");
        child.Transform.SetParent(root.Transform, false);
        var listener = child.AddComponent<Listener>();
        listener.mainThreadId = Environment.CurrentManagedThreadId;
        listener.Enabled = false;
        tw.World.Messages.Send("Root/Kit", "Ping", null);
        tw.Step();
        // The list holds no Update or LateUpdate line, which shows that the behaviour was really
        // disabled while the message came through.
        Assert.Equal(["ping frame 1 main True"], listener.calls);
    }
}
