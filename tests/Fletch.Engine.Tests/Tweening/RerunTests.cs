/*
 * Covers what Rerun, RerunLeft and ChangeEndValue accept, refuse and cost. Most tests play a tween
 * to its end or kill it, disturb the animated value, run the tween again and check that it starts
 * from the disturbed value. Others check the refusals, that repeated runs allocate nothing, and
 * that a tween restarted from a callback steps in the same frames as one made beside it.
 */
using System.Numerics;
using Fletch.Engine.Scene;
using Fletch.Engine.Tweening;
using static Fletch.Engine.Tests.Tweening.TweenTestKit;
using Fletch.Engine.Tests.Diagnostics;

namespace Fletch.Engine.Tests.Tweening;

/// <summary>A tween kept and run again plays as a new one would.</summary>
public class RerunTests
{
    [Theory]
    [InlineData("completed")]
    [InlineData("killed")]
    [InlineData("killed this frame")]   // still in the manager's list when it is run again
    [InlineData("running")]
    public void ATweenRunAgain_ReadsItsStartAgain_AndEndsOnceWithItsCompletion(string state)
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        var box = new FloatBox();
        int completions = 0;
        Tween tween = scene.Tweens.To(box.Get, box.Set, 10f, 0.5f).SetEase(Ease.Linear).OnComplete(() => completions++);
        // The tween lasts 30 frames. Forty frames complete it, ten leave it a third of the way at
        // about 3.33, and the two frames after Kill let the manager drop it from its list.
        switch (state)
        {
            case "completed": scene.RunFrames(40, Frame); break;
            case "killed": scene.RunFrames(10, Frame); tween.Kill(); scene.RunFrames(2, Frame); break;
            case "killed this frame": scene.RunFrames(10, Frame); tween.Kill(); break;
            default: scene.RunFrames(10, Frame); break;
        }
        // The completed case has already counted one completion, so the count is cleared to
        // measure the second run alone.
        completions = 0;
        // The value 4 differs from 0, 3.33 and 10, so a run that reused its old start or its old
        // progress would miss the halfway check.
        box.Value = 4f;
        int activeBefore = scene.Tweens.ActiveCount;

        Assert.True(tween.Rerun());
        Assert.True(tween.IsActive);
        // A running tween is restarted in place and is already counted; an ended one joins the
        // active tweens again and adds one.
        Assert.Equal(state == "running" ? activeBefore : activeBefore + 1, scene.Tweens.ActiveCount);
        scene.RunFrames(15, Frame);
        // Fifteen of 30 frames cover half of the way from 4 to 10, which gives 7.
        Assert.Equal(4f + 6f * 15f / 30f, box.Value, 3);       // from the new start, at the pace of a new tween
        scene.RunFrames(20, Frame);
        Assert.Equal(10f, box.Value);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
        Assert.Equal(0, scene.Tweens.ActiveCount);
    }

    [Fact]
    public void ABlendableMoveRunAgain_WithANewAmount_MovesByThatAmountFromWhereTheObjectIs()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject();
        Tween flight = t.DoBlendableLocalMoveBy(new Vector3(0f, 0f, 5f), 0.5f);
        scene.RunFrames(40, Frame);
        Assert.Equal(new Vector3(0f, 0f, 5f), t.LocalPosition);

        // The second run must add (0, 2, 0) to this position. The z of 0 at the end shows that
        // neither the old place nor the old amount of 5 is kept.
        t.LocalPosition = new Vector3(1f, 0f, 0f);
        Assert.True(flight.ChangeEndValue(new Vector3(0f, 2f, 0f)));
        Assert.True(flight.Rerun());
        scene.RunFrames(40, Frame);
        Assert.Equal(1f, t.LocalPosition.X, 4);
        Assert.Equal(2f, t.LocalPosition.Y, 4);
        Assert.Equal(0f, t.LocalPosition.Z, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABlendableTurnRunAgain_TurnsByItsAmountAgain_OnTopOfAnyOtherTurn(bool local)
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject();
        // Each turn here is about y, so the local and the world variant must both reach 30 + 90 +
        // 30 = 150 degrees.
        Tween turn = local ? t.DoBlendableLocalRotateBy(new Vector3(0f, 30f, 0f), 0.2f) : t.DoBlendableRotateBy(new Vector3(0f, 30f, 0f), 0.2f);
        scene.RunFrames(20, Frame);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f) * t.Rotation;    // something else turns it by 90
        Assert.True(turn.Rerun());
        scene.RunFrames(20, Frame);
        Assert.Equal(150f, SignedTurnAbout(Quaternion.Identity, t.Rotation, Vector3.UnitY), 2);
    }

    [Fact]
    public void TweensThatCannotPlayAsNewAgain_RefuseToRunAgain()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject();
        Sequence sequence = scene.Tweens.Sequence();
        Tween inner = t.DoMoveX(1f, 0.1f);
        sequence.Append(inner);
        var owner = scene.CreateObject("owner").AddComponent<Probe>();
        Tween owned = scene.Tweens.To(() => 0f, _ => { }, 1f, 0.1f);
        owned.Owner = owner;
        // Twenty frames outlast the 0.1 s tweens, so they have ended by themselves. The refusals
        // below thus come from being a sequence, being nested in one, or having a destroyed owner.
        scene.RunFrames(20, Frame);
        scene.DestroyImmediate(owner.GameObject);

        Assert.False(sequence.Rerun());
        Assert.False(inner.Rerun());
        Assert.False(owned.Rerun());
        // ChangeEndValue with a Vector3 is refused by a rotation, even though its end was given as
        // one, and by a float tween.
        Assert.False(t.DoRotate(new Vector3(0f, 90f, 0f), 0.1f).ChangeEndValue(Vector3.One));
        Assert.False(scene.Tweens.To(() => 0f, _ => { }, 1f, 0.1f).ChangeEndValue(Vector3.One));
    }

    [Fact]
    public void RunningAKeptTweenAgain_AllocatesNothing()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        Transform t = scene.NewObject();
        int landed = 0;
        Tween flight = t.DoBlendableLocalMoveBy(new Vector3(0f, 0f, -15f), 0.3f).SetEase(Ease.OutQuint).OnComplete(() => landed++);
        Tween wait = scene.Tweens.DelayedCall(0.2f, () => landed++);
        // This first run plays both tweens to their end outside the measurement and brings landed
        // to 2.
        scene.RunFrames(30, Frame);
        Assert.Equal(0, ThreadAllocations.During(() =>
        {
            // Both tweens must finish inside each round: the flight takes 18 frames and the wait
            // 12, out of 30.
            for (int round = 0; round < 5; round++)
            {
                flight.ChangeEndValue(new Vector3(round, 0f, -15f));
                flight.Rerun();
                wait.Rerun();
                scene.RunFrames(30, Frame);
            }
        }));
        // Two landings from the first run and two from each of five rounds make 12, which proves
        // that the measured reruns really played.
        Assert.Equal(12, landed);
    }

    [Fact]
    public void AKeptTweenRunAgainOnlyOnceItLeft_StepsInTheFramesOfANewOne_FromACallbackOfTheTweenPass()
    {
        var scene = new global::Fletch.Engine.Scene.Scene();
        var kept = new FloatBox();
        var fresh = new FloatBox();
        // The getter returns a constant instead of the box's value, so the kept tween and the
        // fresh one below both start from 0.1 whatever the boxes hold.
        Tween climb = scene.Tweens.To(static () => 0.1f, kept.Set, 1f, 0.3f).SetEase(Ease.Linear);
        climb.Kill();
        Assert.False(Tween.RerunLeft(climb));            // ended in this frame: still in the manager's list
        // One frame lets the manager drop the killed tween, after which RerunLeft may accept it.
        scene.RunFrame(Frame);
        Tween running = scene.Tweens.To(static () => 0f, _ => { }, 1f, 1f);
        Assert.False(Tween.RerunLeft(running));
        Assert.False(Tween.RerunLeft(null));

        // From a delayed call, during the tween pass: the kept one and a new one made beside it step alike.
        bool reran = false;
        scene.Tweens.DelayedCall(0.05f, () =>
        {
            reran = Tween.RerunLeft(climb);
            scene.Tweens.To(static () => 0.1f, fresh.Set, 1f, 0.3f).SetEase(Ease.Linear);
        });
        var keptSteps = new List<float>();
        var freshSteps = new List<float>();
        // Thirty frames are 0.5 s, enough for the 0.05 s delay and the 0.3 s climb. Values are
        // recorded frame by frame, so starting even one frame early or late would make the lists
        // differ.
        for (int i = 0; i < 30; i++)
        {
            scene.RunFrame(Frame);
            keptSteps.Add(kept.Value);
            freshSteps.Add(fresh.Value);
        }
        Assert.True(reran);
        Assert.Equal(freshSteps, keptSteps);
        Assert.Equal(1f, kept.Value);
    }
}
