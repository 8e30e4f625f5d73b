using System.Numerics;
using Fletch.Engine.Mathematics;
using Fletch.Engine.Scene;
using Fletch.Game.Economy;
using Fletch.Game.Enemies;
using Fletch.Game.Figures;
using Fletch.Game.Shooting;
using Fletch.Game.UI;

namespace Fletch.Game.Levels;

/// <summary>
/// What the game needs of a layout beyond its format. <see cref="Problems"/> are the rules play depends on (the
/// loader refuses a layout that breaks one); <see cref="Advice"/> adds what keeps a layout fair, which only the
/// level checker reports; <see cref="TemplateProblems"/> checks a built layout's rig, roster and chest.
/// </summary>
public static class LevelRules
{
    /// <summary>Margin for an enemy's body beyond the point where a ray through the drawing band meets the floor.</summary>
    public const float BodyMargin = 0.2f;

    /// <summary>
    /// Rules that play depends on: the dead line lies below the ground and every enemy (at or above it every body
    /// would die where it stands); every stage (one per stand point) has an enemy, or it could never be cleared; every
    /// enemy and the chest stand on the ground (off it an enemy falls or floats, and a chest off it is never reached);
    /// a boss, who never comes to the hand, stands where strokes from his stage's stand reach him on every screen the
    /// game supports; a chest ends the walk after the last stage. Each line names the key path at fault. A layout read
    /// with problems (<see cref="LevelLayout.Read"/>) is checked as far as it could be read: unknown values are left out.
    /// </summary>
    public static List<string> Problems(LevelLayout layout)
    {
        var problems = new List<string>();
        float deadY = layout.DeadAreaY;
        bool deadLineAboveGround = float.IsFinite(deadY) && deadY >= 0f;
        if (deadLineAboveGround)
            problems.Add(FormattableString.Invariant($"deadAreaY: {deadY:0.##} is at or above the ground (its top is at y = 0), so every body would die where it stands"));
        for (int stage = 1; stage <= layout.Stands.Count && !layout.EnemiesUnknown; stage++)
        {
            bool any = false;
            foreach (LayoutEnemy e in layout.Enemies) any |= e.Stage == stage;
            if (!any) problems.Add($"stands[{stage - 1}]: stage {stage} has no enemies, so it could never be cleared");
        }
        for (int i = 0; i < layout.Enemies.Count; i++)
        {
            LayoutEnemy e = layout.Enemies[i];
            if (OffGround(layout, e.Position) is { } where) problems.Add($"enemies[{i}].position: {where}");
            else if (!deadLineAboveGround && float.IsFinite(deadY) && e.Position.Y <= deadY)
                problems.Add(FormattableString.Invariant($"enemies[{i}].position: it stands at y {e.Position.Y:0.##}, at or below deadAreaY ({deadY:0.##}), so it would die where it stands"));
            else if (Unreachable(layout, e) is { } why) problems.Add($"enemies[{i}].position: {why}");
        }
        if (layout.Chest == null) problems.Add("chest: missing; the hand walks to a chest after the last stage");
        else if (OffGround(layout, layout.Chest.Position) is { } where) problems.Add($"chest.position: {where}");
        return problems;
    }

    // Why a point is not on the floor's top face, or null when it is (or when the point or the ground is unknown).
    private static string? OffGround(LevelLayout layout, Vector3 p)
    {
        Vector2 size = layout.Ground.Size;
        if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(size.X + size.Y)) return null;
        float halfWidth = size.X * 0.5f;
        float startZ = LevelTemplateBuilder.GroundStartZ, endZ = startZ + size.Y;
        if (p.X >= -halfWidth && p.X <= halfWidth && p.Z >= startZ && p.Z <= endZ && MathF.Abs(p.Y) <= VolleyReach.GroundTolerance) return null;
        return FormattableString.Invariant(
            $"[{p.X:0.##}, {p.Y:0.##}, {p.Z:0.##}] is off the ground (x from {-halfWidth:0.##} to {halfWidth:0.##}, z from {startZ:0.##} to {endZ:0.##}, y within {VolleyReach.GroundTolerance:0.##} of 0)");
    }

    /// <summary>
    /// Why a boss of <paramref name="layout"/> cannot be hit from his stage's stand, or null when he can (or is no boss:
    /// runners come to the hand and so into reach). He must show with his middle inside the drawing band, within an
    /// arrow's flight, on the narrowest screen (the band is as high on every screen, and narrowest there).
    /// </summary>
    private static string? Unreachable(LevelLayout layout, LayoutEnemy e)
    {
        if (e.Type != EnemyType.Boss || e.Stage < 1 || e.Stage > layout.Stands.Count) return null;
        Vector3 stand = layout.Stands[e.Stage - 1];
        if (!float.IsFinite(e.Position.X + e.Position.Y + e.Position.Z + stand.X + stand.Y + stand.Z)) return null;
        float middle = EnemyFigure.MiddleOf(e.Type);
        VolleyReach reach = ReachAt(stand, ScreenFit.NarrowestAspect);
        ReachMiss miss = reach.Miss(e.Position + new Vector3(0f, middle, 0f));
        if (miss == ReachMiss.None) return null;
        Vector3 d = e.Position - stand;
        float flat = new Vector2(d.X, d.Z).Length();
        string why = miss switch
        {
            ReachMiss.AboveBand => $"his middle shows above the drawing band (a boss's reach ends {reach.FloorReachAhead(stand, stand.Y + middle):0.0} units ahead of the stand); bring him nearer",
            ReachMiss.BesideBand => "his middle shows beside the drawing band on the narrowest screen (9:19.5); bring him toward the middle",
            ReachMiss.BeyondFlight => $"he stands farther than an arrow flies ({PoolController.FlightDistance:0} units from where it is laid); bring him nearer",
            _ => "his middle shows below the drawing band; move him farther from the stand",
        };
        return FormattableString.Invariant($"a boss {flat:0.0} units from stand {e.Stage} is out of arrow reach: {why}");
    }

    /// <summary>
    /// Where strokes reach from <paramref name="stand"/> on a screen <paramref name="aspect"/> wide over high: the rig's
    /// camera there in its drawing pose, over the drawing band of the screen fitting.
    /// </summary>
    public static VolleyReach ReachAt(Vector3 stand, float aspect) => new(
        stand + LevelTemplateBuilder.CameraOffset,
        Euler.ToQuaternion(LevelTemplateBuilder.CameraPitchDegrees, 0f, 0f),
        LevelTemplateBuilder.FieldOfView,
        aspect,
        new Vector2(ScreenFit.MinRangeXShare, ScreenFit.MinRangeYShare),
        new Vector2(ScreenFit.MaxRangeXShare, ScreenFit.MaxRangeYShare));

    /// <summary>
    /// Fairness: an enemy of a later stage must stand beyond arrow reach of every earlier stand point, or killing it
    /// early can clear a stage while one of that stage's own enemies still runs.
    /// </summary>
    public static List<string> Advice(LevelLayout layout)
    {
        var advice = new List<string>();
        for (int j = 0; j < layout.Stands.Count; j++)
        {
            float reach = ArrowReach(layout.Stands[j]);
            for (int i = 0; i < layout.Enemies.Count; i++)
            {
                LayoutEnemy e = layout.Enemies[i];
                if (e.Stage <= j + 1) continue;
                Vector3 d = e.Position - layout.Stands[j];
                float flat = new Vector2(d.X, d.Z).Length();
                if (flat < reach + BodyMargin)
                    advice.Add($"enemies[{i}].position: an enemy of stage {e.Stage} stands {flat:0.0} units from stand {j + 1}, within arrow reach ({reach + BodyMargin:0.0}); put it farther away");
            }
        }
        return advice;
    }

    /// <summary>
    /// How far from a stand point (horizontally) an arrow can meet an enemy's feet: the farthest point where a ray
    /// from the rig's camera through the top edge of the drawing band reaches the floor, at the widest view.
    /// </summary>
    public static float ArrowReach(Vector3 stand) => ReachAt(stand, ScreenFit.WidestAspect).FloorReach(stand, stand.Y);

    /// <summary>
    /// Checks a built layout: the hand has a stand point for every stage (a missing one would leave it without control
    /// for good), a camera controller, and a chest with "EndPos" and its controller; every roster child is an enemy of
    /// a stage from 1 to the last.
    /// </summary>
    public static List<string> TemplateProblems(GameObject level)
    {
        var problems = new List<string>();
        HandController? hand = level.GetComponentInChildren<HandController>(includeInactive: true);
        if (hand == null)
        {
            problems.Add("rig: no hand");
            return problems;
        }
        if (hand.maxStage < 1) problems.Add($"rig: the hand has {hand.maxStage} stages");
        for (int i = 0; i < hand.maxStage; i++)
        {
            if (i >= hand.arrivePos.Length || hand.arrivePos[i] == null)
                problems.Add($"stands[{i}]: the hand has no stand point for stage {i + 1}");
        }
        if (hand.cam?.GameObject.GetComponent<CamController>() == null) problems.Add("rig: the hand's camera has no camera controller");
        if (hand.Transform.Find(HandController.ArrivePosName) == null) problems.Add($"rig: the hand has no \"{HandController.ArrivePosName}\"");
        if (hand.Transform.Parent?.Find(HandController.HandLookPointName) == null) problems.Add($"rig: no \"{HandController.HandLookPointName}\" beside the hand");
        if (hand.chest == null) problems.Add("chest: the hand has none");
        else
        {
            if (hand.chest.Find(HandController.EndPosName) == null) problems.Add($"chest: no \"{HandController.EndPosName}\"");
            if (hand.chest.GameObject.GetComponentInChildren<ChestController>(includeInactive: true) == null) problems.Add("chest: no chest controller");
        }
        EnemysManager? roster = level.GetComponentInChildren<EnemysManager>(includeInactive: true);
        if (roster == null) problems.Add("enemies: no roster");
        else
        {
            for (int i = 0; i < roster.Transform.ChildCount; i++)
            {
                EnemyController? enemy = roster.Transform.GetChild(i).GameObject.GetComponent<EnemyController>();
                if (enemy == null) problems.Add($"enemies[{i}]: not an enemy");
                else if (enemy.stage < 1 || enemy.stage > hand.maxStage) problems.Add($"enemies[{i}].stage: {enemy.stage} is not a stage of the hand (1 to {hand.maxStage})");
            }
        }
        return problems;
    }
}
