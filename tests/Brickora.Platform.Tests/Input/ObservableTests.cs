/*
 * Checks that an observable reports its current value on subscribing, then each real change until
 * the listener is removed.
 */
using Brickora.Platform;

namespace Brickora.Platform.Tests.Input;

public class ObservableTests
{
    [Fact]
    public void ListenersHearEachChangeOnceAndNotARepeatOfTheSameValue()
    {
        var o = new Observable<int>(1);
        var heard = new List<int>();
        o.Subscribe(heard.Add);
        o.Value = 2;
        o.Value = 2;
        o.Value = 3;
        // This is a new delegate, so removal must match by equality, not by reference.
        o.Unsubscribe(heard.Add);
        o.Value = 4;
        Assert.Equal(new[] { 1, 2, 3 }, heard);
        Assert.Equal(4, (int)o);
    }
}
