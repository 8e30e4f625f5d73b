using Fletch.Engine.Scene;
using Fletch.Game.Economy;
using Fletch.Game.Enemies;
using Fletch.Game.Shooting;

namespace Fletch.Game.Core;

/// <summary>
/// Moves a level from its start screen into play: the first touch starts the level (stage 1 sets off, the drawing
/// panel shows), the first release switches on the three per-frame actions of play. The HUD re-arms it for every
/// attempt with <see cref="InitGame"/>.
/// </summary>
public sealed class GameManager : MonoSingleton<GameManager>
{
    /// <summary>Stage-start callbacks; between <see cref="InitGame"/> and <see cref="GameStart"/> it holds the roster's ShowEnemy.</summary>
    public Action<int>? action;

    /// <summary>The level has been started by a touch; enemies neither turn to the hand nor attack before.</summary>
    public bool isGameStart;

    /// <summary>The per-frame actions have been switched on for this level.</summary>
    public bool isAddAction;

    /// <summary>
    /// Resets for a new attempt. Appending is multicast: two calls without a start leave two entries. Entries of a
    /// roster that is gone (its layout was skipped or retried before the first touch) are dropped first: they could only
    /// call into a destroyed layout, and they would keep all of it in memory.
    /// </summary>
    public void InitGame()
    {
        isGameStart = false;
        isAddAction = false;
        // A skip or a restart in the middle of play leaves the lasting managers subscribed (nothing took control away),
        // and the new attempt's first press would then lay an arrow; the attempt gets control at its first release.
        // Only a manager already reached can have been subscribed, so none is searched for here.
        if (!PoolController.IsNull && PoolController.Instance is { } pool)
        {
            pool.action -= pool.ArrowEvent;
            // A stroke held when the last attempt ended (a skip, a restart) gives its arrows back.
            pool.ReturnLaid();
        }
        if (!MsPaint.IsNull && MsPaint.Instance is { } paint) paint.action -= paint.Paint;
        action = action.WithoutDestroyedTargets();
        EnemysManager? roster = EnemysManager.Instance;
        if (roster != null) action += roster.ShowEnemy;
    }

    /// <summary>Starts the level; only the first call after <see cref="InitGame"/> acts.</summary>
    public void GameStart()
    {
        if (isGameStart) return;
        isGameStart = true;
        action = action.WithoutDestroyedTargets();
        action?.Invoke(1);
        EnemysManager? roster = EnemysManager.Instance;
        if (roster != null) action -= roster.ShowEnemy;

        MainPanel? hud = MainPanel.Instance;
        if (hud == null) return;
        hud.drawPanel?.SetActive(true);
        // Only the very first level shows the hint, not later levels that load the same layout again.
        if (LevelController.Instance is { levelNum: 1 }) hud.guidePanel?.SetActive(true);
    }

    /// <summary>
    /// Subscribes the hand's movement, the arrow logic and the drawing; only the first call after <see cref="InitGame"/>
    /// acts. Each is subscribed once: the hand may have given control already (stages cleared before the first touch).
    /// </summary>
    public void AddDrawAction()
    {
        if (isAddAction) return;
        isAddAction = true;
        if (HandController.Instance is { } hand)
        {
            hand.action -= hand.HandMove;
            hand.action += hand.HandMove;
        }
        // A retry or a win leaves notShowDraw set by the hand or the chest; without clearing it the drawing panel would
        // not come back after this attempt's first volley.
        if (PoolController.Instance is { } pool)
        {
            pool.notShowDraw = false;
            pool.action -= pool.ArrowEvent;
            pool.action += pool.ArrowEvent;
        }
        if (MsPaint.Instance is { } paint)
        {
            paint.action -= paint.Paint;
            paint.action += paint.Paint;
        }
    }
}
