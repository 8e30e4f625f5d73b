namespace Fletch.Game.Enemies;

/// <summary>Kind of enemy; decides whether and how fast it runs at the hand.</summary>
public enum EnemyType
{
    Normal = 0,
    Elite = 1,
    Boss = 2,
}
