/*
 * Checks that UiEvent finds a listener by its delegate: removing `a` twice takes out only `a`, the
 * repeat does nothing, and `b` still runs once.
 */
using Quillora.Platform.Engine;

namespace Quillora.Platform.Tests.Engine;

public class UiEventTests
{
    [Fact]
    public void A_listener_is_removed_by_the_delegate_it_was_added_as()
    {
        var calls = new List<string>();
        var e = new UiEvent();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        e.AddListener(a);
        e.AddListener(b);

        e.RemoveListener(a);
        e.RemoveListener(a);
        e.Invoke();

        Assert.Equal(["b"], calls);
        Assert.Equal(1, e.ListenerCount);
    }
}
