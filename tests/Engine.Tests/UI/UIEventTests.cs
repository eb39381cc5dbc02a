/*
 * Checks the order, fault handling and removal rules of UIEvent by having listeners write to a
 * list or a counter; it needs no engine or canvas.
 */
using Mellowpop.Engine.UI;

namespace Mellowpop.Engine.Tests.UI;

public sealed class UIEventTests
{
    [Fact]
    public void PersistentListenersRunBeforeRuntimeOnesAndFaultsAreContained()
    {
        Log.ToConsole = false;
        var order = new List<string>();
        var e = new UIEvent();
        e.AddListener(() => order.Add("code"));
        e.AddPersistentListener(() => order.Add("scene"));
        // Placed between two others on purpose: "code2" still has to run after the throw, and
        // Invoke itself must not throw.
        e.AddListener(() => throw new InvalidOperationException("listener fault"));
        e.AddListener(() => order.Add("code2"));
        e.Invoke();
        Assert.Equal(new[] { "scene", "code", "code2" }, order);
    }

    [Fact]
    public void ListenersChangedDuringAnInvokeApplyFromTheNextOne()
    {
        var e = new UIEvent<int>();
        var seen = new List<string>();
        Action<int>? self = null;
        // The variable is declared first so that the lambda can remove its own delegate. The
        // listener added during Invoke(1) is not run with 1, only with 2.
        self = v => { seen.Add("self" + v); e.RemoveListener(self!); e.AddListener(x => seen.Add("late" + x)); };
        e.AddListener(self);
        e.Invoke(1);
        e.Invoke(2);
        Assert.Equal(new[] { "self1", "late2" }, seen);
    }

    [Fact]
    public void RemoveTakesEveryCopyAndRemoveAllKeepsPersistentOnes()
    {
        var e = new UIEvent();
        int n = 0;
        Action a = () => n++;
        e.AddListener(a);
        e.AddListener(a);
        e.AddPersistentListener(() => n += 10);
        e.RemoveListener(a);
        e.Invoke();
        // A copy of the removed listener left behind would make this 11.
        Assert.Equal(10, n);
        e.AddListener(a);
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(20, n);
        Assert.Equal(1, e.GetPersistentEventCount());
    }
}
