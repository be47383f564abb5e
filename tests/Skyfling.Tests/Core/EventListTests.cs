/*
 * Checks how event lists call their two kinds of listener: authored ones, which name a target and
 * a method by string, and code ones, which are delegates. Each test puts the nested Listener
 * component on an object, invokes a list and compares what was heard with the expected strings.
 * Calls are recorded as text in order, so one assertion covers the method chosen, its arguments
 * and the sequence.
 */
namespace Skyfling.Tests.Core;

public class EventListTests
{
    private sealed class Listener : Component
    {
        public readonly List<string> Heard = new();
        public void Hello() => Heard.Add("hello");
        public void Value(float v) => Heard.Add($"value {v}");
        public void Pair(Vec3 v, bool super) => Heard.Add($"pair {v.X} {super}");
    }

    [Fact]
    public void Invoke_CallsAuthoredThenCodeListeners_InOrder_AndRemoveAllKeepsAuthoredOnes()
    {
        var host = new TestHost();
        var target = host.Object("t").AddComponent<Listener>();
        var list = new EventList<float>();
        list.AddAuthored(new AuthoredListener(target, nameof(Listener.Value)));
        // The fixed argument replaces the invoked value, so this entry hears 2.5 on both calls. It
        // is written as a double while Value takes a float, so it is converted on the way.
        list.AddAuthored(new AuthoredListener(target, nameof(Listener.Value), 2.5));
        list.AddAuthored(new AuthoredListener(target, nameof(Listener.Hello)));
        var code = new List<float>();
        list.AddListener(code.Add);

        list.Invoke(7);
        // Drops the code listener only: code keeps just the 7, while the three authored entries
        // hear the 8 as well.
        list.RemoveAllListeners();
        list.Invoke(8);

        Assert.Equal(["value 7", "value 2.5", "hello", "value 8", "value 2.5", "hello"], target.Heard);
        Assert.Equal([7f], code);
    }

    [Fact]
    public void TwoArgumentList_PassesBothArguments_AndObjectOperationsWork()
    {
        var host = new TestHost();
        var target = host.Object("t").AddComponent<Listener>();
        var list = new EventList<Vec3, bool>();
        list.AddAuthored(new AuthoredListener(target, nameof(Listener.Pair)));
        // The target here is a scene object, not a component, and the fixed false stands in for
        // both invoked arguments, since SetActive takes a single bool.
        list.AddAuthored(new AuthoredListener(target.SceneObject, nameof(SceneObject.SetActive), false));
        list.Invoke(new Vec3(3, 0, 0), true);

        Assert.Equal(["pair 3 True"], target.Heard);
        Assert.False(target.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ListenerOnADestroyedObject_IsSkipped()
    {
        var host = new TestHost();
        var target = host.Object("t").AddComponent<Listener>();
        var list = new EventList();
        list.AddAuthored(new AuthoredListener(target, nameof(Listener.Hello)));
        host.Scene.Destroy(target.SceneObject);
        // Destruction is carried out late in a frame, so one must pass before the list is invoked.
        host.Frames();
        list.Invoke();
        Assert.Empty(target.Heard);
    }

    [Fact]
    public void ACodeListener_DiesWithTheComponentItBelongsTo_EvenAsALambdaOrAnotherListsRelay()
    {
        var host = new TestHost();
        var owner = host.Object("owner").AddComponent<Listener>();
        var heard = new List<string>();
        var relayed = new EventList();
        relayed.AddListener(() => heard.Add("relayed"));
        var list = new EventList();
        list.AddListener(owner, () => heard.Add("lambda"));  // a closure: owned only because it says so
        list.AddListener(owner, relayed.Invoke);              // a method of another list
        list.AddListener(owner.Hello);                        // a method of the owner: owned by it
        list.AddListener(() => heard.Add("unowned"));          // lasts as long as the list

        // The only call that reaches all four listeners. The two after the destruction reach the
        // unowned one alone, which makes three "unowned" in total.
        list.Invoke();
        host.Scene.Destroy(owner.SceneObject);
        host.Frames();
        list.Invoke();
        list.Invoke();

        Assert.Equal(["lambda", "relayed", "unowned", "unowned", "unowned"], heard);
        Assert.Equal(["hello"], owner.Heard);
        Assert.Equal(1, list.CodeListenerCount); // the dead ones are dropped, not kept forever
    }
}
