namespace Pellor.Game;

/// <summary>Something a bullet harms; <paramref name="isEnemy"/> is the striking bullet's enemy flag.</summary>
public interface IDamageable
{
    void Damage(bool isEnemy);
}
