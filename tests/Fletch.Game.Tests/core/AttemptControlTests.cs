using Fletch.Engine.Input;
using Fletch.Game.Shooting;

namespace Fletch.Game.Tests.Core;

public class AttemptControlTests
{
    [Fact]
    public void ASkipDuringPlay_LeavesTheNextAttemptWithoutControl_UntilItsFirstRelease()
    {
        using RealGame g = RealGame.Start();
        g.Touch(); // starts the attempt and, on release, gives control
        g.Frames(2);
        PoolController pool = PoolController.Instance!;
        MsPaint paint = MsPaint.Instance!;
        Assert.NotNull(pool.action);

        g.Press(Key.Q); // mid-play: nothing took control away
        g.Frames(2);
        Assert.Null(pool.action);
        Assert.Null(paint.action);

        g.Touch(); // the new attempt's first press only starts it, and its release gives control once
        Assert.Single(pool.action!.GetInvocationList());
        Assert.Single(paint.action!.GetInvocationList());
        Assert.Equal("", g.Errors);
    }
}
