namespace QiankunBag.Game;

/// <summary>A side's health and shield at one moment of battle time.</summary>
public readonly record struct HealthPoint(float Time, float Hp, float Shield);
