/*
 * Checks the order, lifetime and copying of the two kinds of listener on UI events. Persistent
 * calls are data, a target with a method name and argument, while run-time listeners are plain
 * delegates. Receiver offers methods to be called by name and logs each call, so the tests compare
 * its list with the expected sequence.
 */
namespace Engine.Tests.UI;

public class UIEventTests
{
    private sealed class Receiver : Component
    {
        public readonly List<string> Calls = [];
        public void Ping() => Calls.Add("ping");
        public void Say(string text) => Calls.Add(text);
        public void Value(float v) => Calls.Add("v" + v);
    }

    [Fact]
    public void Persistent_calls_run_before_run_time_listeners_and_survive_RemoveAllListeners()
    {
        _ = new Runtime();
        Receiver r = new Node("r").AddComponent<Receiver>();
        var e = new UIEvent();
        e.AddPersistentListener(r, nameof(Receiver.Ping));
        // This call stores its own fixed text, so a plain event without a value can still pass an
        // argument.
        e.PersistentCalls.Add(new PersistentCall { Target = r, Method = nameof(Receiver.Say), Argument = PersistentArgument.String, StringArgument = "hi" });
        e.AddListener(() => r.Calls.Add("runtime"));

        e.Invoke();
        e.RemoveAllListeners();
        e.Invoke();

        Assert.Equal(["ping", "hi", "runtime", "ping", "hi"], r.Calls);
        Assert.Equal(2, e.GetPersistentEventCount());
    }

    [Fact]
    public void Listeners_changed_during_an_invocation_take_effect_from_the_next()
    {
        var e = new UIEvent();
        var calls = new List<string>();
        void Second() => calls.Add("second");
        // The first listener adds Second again on every run. The second invocation therefore sees
        // just the one copy added during the first.
        e.AddListener(() => { calls.Add("first"); e.AddListener(Second); });

        e.Invoke();
        Assert.Equal(["first"], calls);
        e.Invoke();
        Assert.Equal(["first", "first", "second"], calls);
    }

    [Fact]
    public void A_value_event_passes_its_value_to_dynamic_persistent_calls_and_a_destroyed_target_is_skipped()
    {
        var runtime = new Runtime();
        Receiver r = new Node("r").AddComponent<Receiver>();
        Receiver gone = new Node("gone").AddComponent<Receiver>();
        var e = new UIEvent<float>();
        e.AddPersistentListener(r, nameof(Receiver.Value), PersistentArgument.EventValue);
        e.AddPersistentListener(gone, nameof(Receiver.Value), PersistentArgument.EventValue);
        gone.Node.Destroy();
        // Carries out the pending destroy before the event fires, so the call meets a target that
        // is already gone.
        runtime.FlushDestroys();

        e.Invoke(2.5f);

        Assert.Equal(["v2.5"], r.Calls);
        Assert.Empty(gone.Calls);
    }

    [Fact]
    public void A_cloned_button_keeps_its_persistent_calls_pointing_into_the_clone_but_not_run_time_listeners()
    {
        _ = new Runtime();
        var root = new Node("root");
        Button button = root.AddComponent<Button>();
        Receiver receiver = root.AddComponent<Receiver>();
        button.OnClick.AddPersistentListener(receiver, nameof(Receiver.Ping));
        button.OnClick.AddListener(() => receiver.Calls.Add("runtime"));

        Node copy = Node.Instantiate(root);
        copy.GetComponent<Button>()!.OnClick.Invoke();

        Assert.Equal(["ping"], copy.GetComponent<Receiver>()!.Calls);
        // The run-time listener captured the original receiver, so a copied listener, or a call
        // still aimed at the original, would leave an entry here.
        Assert.Empty(receiver.Calls);
    }
}
